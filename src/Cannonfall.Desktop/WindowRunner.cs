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
/// The game in a window: "Cannonfall", 540 x 960 unless --window says otherwise, resizable (the engine's screen
/// follows the window), F11 toggles fullscreen, Esc does not quit (the game reads it), vsync on and frames capped
/// at the monitor's rate. Each frame: the mouse and keys, then scripted input (--replay), go to the runtime, the
/// runtime runs one frame of the real time since the last (at most <see cref="MaxFrameTime"/>), then the world
/// and the interface are drawn. --frames N quits after N frames; --screenshot writes the last frame as a PNG and
/// --dump-state the state at exit; either failing is one line on standard error and exit code 1.
/// </summary>
public static class WindowRunner
{
    /// <summary>Longest frame the game is told about, so a stall (a dragged window, a breakpoint) does not jump the game.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>The window's flags (the renderer benchmark opens its window with the same). No multisampling: under
    /// software GL the hint costs about twice the frame and smooths nothing; the renderer's edge filter does it.</summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
        => Run(options, stdout, stderr, DisplayGuard.WhyNoDisplay);

    /// <summary>As <see cref="Run(LaunchOptions, TextWriter, TextWriter)"/>, with the display check given (tests pass their own).</summary>
    internal static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr, Func<string?> whyNoDisplay)
    {
        _ = stdout;
        ReplayScript? replay = options.ReplayFile is null ? null : ReplayScript.Load(options.ReplayFile);
        if (whyNoDisplay() is { } why)
        {
            stderr.WriteLine($"cannonfall: cannot open a window: {why}");
            return 1;
        }

        var opening = System.Diagnostics.Stopwatch.StartNew();
        // While the window opens: the game is made and its first scene built, and the interface's fonts are
        // rasterised, on workers (none of it needs GL).
        Task<GameRuntime> making = Task.Run(() => GameLauncher.Create(options, options.WindowWidth, options.WindowHeight));
        UiFont.Preload(Path.Combine(GameAssembly.AssetDirectory, UiPainter.RegularFontPath));
        UiFont.Preload(Path.Combine(GameAssembly.AssetDirectory, UiPainter.BoldFontPath));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Cannonfall");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("cannonfall: cannot open a window: raylib could not create it (see the lines above)");
            // The game may hold the data folder by now: let it go.
            try { making.GetAwaiter().GetResult().Dispose(); }
            catch (LaunchException) { }
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(270, 480);
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
            return RunWindow(options, replay, stderr, making, opening);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int RunWindow(LaunchOptions options, ReplayScript? replay, TextWriter stderr, Task<GameRuntime> making, System.Diagnostics.Stopwatch opening)
    {
        using GameRuntime runtime = making.GetAwaiter().GetResult();
        string assets = runtime.Options.AssetDirectory ?? GameAssembly.AssetDirectory;
        using RaylibAudioPlayer? audio = RaylibAudioPlayer.Open(assets, runtime.Log);
        if (audio is not null) runtime.Services.Register<IAudioPlayer>(audio);
        var graphics = new GraphicsSettings(runtime.Prefs, runtime.Log, options.Quality);
        using var renderer = new SceneRenderer(assets, runtime.Log, graphics.Look);
        graphics.Apply = look => renderer.Settings = look;
        runtime.Services.Register<IGraphicsSettings>(graphics);
        using var painter = new UiPainter(assets, runtime.Log);
        var input = new DesktopInput();
        Autoplay.AutoplayBot? bot = options.Autoplay ? new Autoplay.AutoplayBot(runtime, options.Seed) : null;
        var visibility = runtime.Services.Get<IWindowVisibility>() as WindowVisibility;

        long frame = 0;
        bool captured = false;
        int status = 0;
        while (options.Frames is not { } limit || frame < limit)
        {
            if (Raylib.WindowShouldClose()) break;
            frame++;
            FollowWindowSize(runtime);
            input.Poll(runtime);
            // After the real pointer, so a scripted event is not undone by the move the first sample of the mouse gives.
            if (replay is not null)
                foreach (var e in replay.For(frame, runtime.Screen.Width, runtime.Screen.Height)) runtime.Input.Apply(e);
            bot?.BeforeFrame();
            if (input.FullscreenToggled) Raylib.ToggleBorderlessWindowed();
            // The social client's hide handler: minimised or out of focus pauses the game (see WindowVisibility).
            visibility?.Follow(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());

            runtime.RunFrame(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime));
            audio?.Update();

            Raylib.BeginDrawing();
            DrawFrame(runtime, renderer, painter);
            if (options.ScreenshotFile is { } shot && options.Frames == frame)
            {
                captured = true;
                if (!Capture(shot, stderr)) status = 1;
            }
            Raylib.EndDrawing();
            if (frame == 1) runtime.Log.Info($"First frame shown {opening.ElapsedMilliseconds} ms after the window began to open");
        }

        // Closed by the player, or --frames 0: draw the final state once more for the screenshot.
        if (options.ScreenshotFile is { } file && !captured)
        {
            Raylib.BeginDrawing();
            DrawFrame(runtime, renderer, painter);
            if (!Capture(file, stderr)) status = 1;
            Raylib.EndDrawing();
        }
        GameLauncher.CloseServices(runtime);
        if (GameLauncher.SaveAtExit(runtime, stderr) != 0) status = 1;
        if (options.DumpStateFile is { } dump) StateDump.Write(runtime, dump);
        return status;
    }

    /// <summary>The world, then the interface over it.</summary>
    private static void DrawFrame(GameRuntime runtime, SceneRenderer renderer, UiPainter painter)
    {
        renderer.Draw(runtime);
        painter.Draw(runtime);
    }

    private static void FollowWindowSize(GameRuntime runtime)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != runtime.Screen.Width || h != runtime.Screen.Height)) runtime.Screen.Resize(w, h);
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
