using Cannonfall.Desktop.Audio;
using Cannonfall.Desktop.Input;
using Cannonfall.Desktop.Rendering;
using Cannonfall.Desktop.UI;
using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Raylib_cs;

namespace Cannonfall.Desktop;

/// <summary>
/// The open raylib window as <see cref="WindowLoop"/> sees it: its size and frame time, the sound device (registered
/// as the runtime's <see cref="IAudioPlayer"/>), the renderer and the interface painter, and F11 for fullscreen.
/// Made once the window and the session exist; main loop only.
/// </summary>
public sealed class RaylibWindow : IGameWindow, IDisposable
{
    private readonly DesktopInput input;
    private readonly RaylibAudioPlayer? audio;
    private readonly SceneRenderer renderer;
    private readonly UiPainter painter;

    /// <summary>Opens the sound device and loads the drawing resources for <paramref name="runtime"/>.</summary>
    public RaylibWindow(GameRuntime runtime, DesktopInput input)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.input = input;
        string assets = runtime.Options.AssetDirectory ?? GameAssembly.AssetDirectory;
        audio = RaylibAudioPlayer.Open(assets, runtime.Log);
        if (audio is not null) runtime.Services.Register<IAudioPlayer>(audio);
        renderer = new SceneRenderer(assets, runtime.Log);
        painter = new UiPainter(assets, runtime.Log);
    }

    /// <inheritdoc/>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <inheritdoc/>
    public int Width => Raylib.GetScreenWidth();

    /// <inheritdoc/>
    public int Height => Raylib.GetScreenHeight();

    /// <inheritdoc/>
    public float FrameSeconds => Raylib.GetFrameTime();

    /// <inheritdoc/>
    public void AfterFrame(GameRuntime runtime)
    {
        audio?.Update();
        if (input.FullscreenToggled) Raylib.ToggleBorderlessWindowed();
    }

    /// <inheritdoc/>
    public bool Draw(GameRuntime runtime, string? screenshot, TextWriter stderr)
    {
        Raylib.BeginDrawing();
        renderer.Draw(runtime);
        painter.Draw(runtime);
        bool ok = screenshot is null || Capture(screenshot, stderr);
        Raylib.EndDrawing();
        return ok;
    }

    /// <summary>Frees the drawing resources and closes the sound device.</summary>
    public void Dispose()
    {
        painter.Dispose();
        renderer.Dispose();
        audio?.Dispose();
    }

    /// <summary>Writes the frame drawn so far (before EndDrawing) as a PNG; false, with a message, when it cannot.</summary>
    private static bool Capture(string file, TextWriter stderr)
    {
        string full = Path.GetFullPath(file);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (dir is not null) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"cannonfall: --screenshot: cannot create the folder of '{full}': {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) stderr.WriteLine($"cannonfall: --screenshot: cannot write '{full}'");
        return ok;
    }
}
