using Cannonfall.Desktop.Input;
using Cannonfall.Desktop.UI;
using Cannonfall.Engine.Hosting;
using Raylib_cs;

namespace Cannonfall.Desktop;

/// <summary>
/// The game in a window: "Cannonfall", 540 x 960 unless --window says otherwise, resizable (the engine's screen
/// follows the window), F11 toggles fullscreen, Esc does not quit (the game reads it), vsync on and frames capped
/// at the monitor's rate. The frames are <see cref="WindowLoop"/>'s; --frames N quits after N frames; --screenshot
/// writes the last frame as a PNG and --dump-state the state at exit; either failing is one line on standard error
/// and exit code 1.
/// </summary>
public static class WindowRunner
{
    /// <summary>The window's flags (the renderer benchmark opens its window with the same). No multisampling: under
    /// software GL the hint costs about twice the frame and smooths nothing; the renderer's edge filter does it.</summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    /// <summary>Runs the session the options describe in a window; returns the exit code.</summary>
    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
        => Run(options, stdout, stderr, DisplayGuard.WhyNoDisplay);

    /// <summary>As <see cref="Run(LaunchOptions, TextWriter, TextWriter)"/>, with the display check given (tests pass their own).</summary>
    internal static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr, Func<string?> whyNoDisplay)
    {
        _ = stdout;
        ReplayScript? replay = GameSession.ReadReplay(options, followsSize: false);
        if (whyNoDisplay() is { } why)
        {
            stderr.WriteLine($"cannonfall: cannot open a window: {why}");
            return 1;
        }

        var opening = System.Diagnostics.Stopwatch.StartNew();
        // While the window opens: the game is made and its first scene built, and the interface's fonts are
        // rasterised, on workers (none of it needs GL). The window's input feed reads raylib only once frames run.
        var input = new DesktopInput();
        Task<GameSession> making = Task.Run(() => GameSession.Open(options, replay, options.WindowWidth, options.WindowHeight, input));
        UiFont.Preload(Path.Combine(GameAssembly.AssetDirectory, UiPainter.RegularFontPath));
        UiFont.Preload(Path.Combine(GameAssembly.AssetDirectory, UiPainter.BoldFontPath));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Cannonfall");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("cannonfall: cannot open a window: raylib could not create it (see the lines above)");
            // The game may hold the data folder by now: let it go.
            try
            {
                making.GetAwaiter().GetResult().Dispose();
            }
            catch (LaunchException)
            {
                // It did not start either; the window's line is the one to give.
            }
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(WindowSize.MinWidth, WindowSize.MinHeight);
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
            using GameSession session = making.GetAwaiter().GetResult();
            using var window = new RaylibWindow(session.Runtime, input, options.Quality, opening);
            return WindowLoop.Run(session, window, options.ScreenshotFile, stderr);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
