namespace Cannonfall.Desktop;

/// <summary>The game in a Raylib window. (Being built.)</summary>
public static class WindowRunner
{
    public static int Run(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        _ = options; _ = stdout;
        stderr.WriteLine("cannonfall: the window is not built yet; use --headless");
        return 1;
    }
}
