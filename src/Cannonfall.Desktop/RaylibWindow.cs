using Cannonfall.Desktop.Audio;
using Cannonfall.Desktop.Input;
using Cannonfall.Desktop.Rendering;
using Cannonfall.Desktop.UI;
using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Cannonfall.Platform;
using Raylib_cs;

namespace Cannonfall.Desktop;

/// <summary>
/// The open raylib window as <see cref="WindowLoop"/> sees it: its size and frame time, the sound device (registered
/// as the runtime's <see cref="IAudioPlayer"/>), the graphics settings (registered as <see cref="IGraphicsSettings"/>),
/// the renderer and the interface painter, its focus for the game's <see cref="WindowVisibility"/>, and F11 for
/// fullscreen. Made once the window and the session exist; main loop only.
/// </summary>
public sealed class RaylibWindow : IGameWindow, IDisposable
{
    private readonly DesktopInput input;
    private readonly RaylibAudioPlayer? audio;
    private readonly SceneRenderer renderer;
    private readonly UiPainter painter;
    private readonly WindowVisibility? visibility;
    private readonly System.Diagnostics.Stopwatch opening;
    private bool shownOnce;

    /// <summary>Opens the sound device and loads the drawing resources for <paramref name="runtime"/>, at the graphics
    /// <paramref name="quality"/> of --quality (the saved one when null); <paramref name="opening"/> has run since the
    /// window began to open, for the log line of the first frame.</summary>
    public RaylibWindow(GameRuntime runtime, DesktopInput input, GraphicsQuality? quality, System.Diagnostics.Stopwatch opening)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.input = input;
        this.opening = opening;
        string assets = runtime.Options.AssetDirectory ?? GameAssembly.AssetDirectory;
        audio = RaylibAudioPlayer.Open(assets, runtime.Log);
        if (audio is not null) runtime.Services.Register<IAudioPlayer>(audio);
        var graphics = new GraphicsSettings(runtime.Prefs, runtime.Log, quality);
        renderer = new SceneRenderer(assets, runtime.Log, graphics.Look);
        graphics.Apply = look => renderer.Settings = look;
        runtime.Services.Register<IGraphicsSettings>(graphics);
        painter = new UiPainter(assets, runtime.Log);
        visibility = runtime.Services.Get<IWindowVisibility>() as WindowVisibility;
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
    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>The social client's hide handler: minimised or out of focus pauses the game (see <see cref="WindowVisibility"/>).</summary>
    public void BeforeFrame(GameRuntime runtime) => visibility?.Follow(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());

    /// <inheritdoc/>
    public void AfterFrame(GameRuntime runtime)
    {
        audio?.Update();
        if (input.FullscreenToggled) Raylib.ToggleBorderlessWindowed();
    }

    /// <inheritdoc/>
    public void SkipDraw() => Raylib.PollInputEvents();

    /// <inheritdoc/>
    public bool Draw(GameRuntime runtime, string? screenshot, TextWriter stderr)
    {
        Raylib.BeginDrawing();
        renderer.Draw(runtime);
        painter.Draw(runtime);
        bool ok = screenshot is null || Capture(screenshot, stderr);
        Raylib.EndDrawing();
        if (!shownOnce)
        {
            shownOnce = true;
            runtime.Log.Info($"First frame shown {opening.ElapsedMilliseconds} ms after the window began to open");
        }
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
