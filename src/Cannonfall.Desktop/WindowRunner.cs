using Cannonfall.Desktop.Input;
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

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, "Cannonfall");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("cannonfall: cannot open a window: raylib could not create it (see the lines above)");
            return 1;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(270, 480);
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
            var input = new DesktopInput();
            using GameSession session = GameSession.Open(options, replay, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), input);
            using var window = new RaylibWindow(session.Runtime, input);
            return WindowLoop.Run(session, window, options.ScreenshotFile, stderr);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
