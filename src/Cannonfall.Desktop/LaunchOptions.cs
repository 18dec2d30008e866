using Cannonfall.Shooting;
using Cannonfall.Platform;

namespace Cannonfall.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public string Scene { get; init; } = GameAssembly.FirstScene;
    public string DataDirectory { get; init; } = DefaultDataDirectory();
    public int Seed { get; init; } = Environment.TickCount;
    public bool SeedGiven { get; init; }
    public long? Frames { get; init; }
    public bool Headless { get; init; }
    public string? ReplayFile { get; init; }
    public string? RecordFile { get; init; }
    public string? DumpStateFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    public bool Autoplay { get; init; }
    /// <summary>The way to shoot for this run only (--shoot-mode); null plays the player's saved choice.</summary>
    public ShootMode? ShootMode { get; init; }

    /// <summary>Whether nobody is there to close an advert, so interstitials close by themselves: a headless run, or one
    /// the bot plays, unless the replay says how its recorded session was (see <see cref="GameSession"/>).</summary>
    public bool? Unattended { get; init; }

    /// <summary><see cref="Unattended"/> as given, else true for a headless run or one the bot plays.</summary>
    public bool IsUnattended => Unattended ?? (Headless || Autoplay);

    /// <summary>--server: the game-data server's base address, over every other setting of it.</summary>
    public string? Server { get; init; }

    /// <summary>The graphics quality for this run only (--quality), or null for the saved one.</summary>
    public GraphicsQuality? Quality { get; init; }

    /// <summary>$XDG_DATA_HOME/Cannonfall, else ~/.local/share/Cannonfall (the platform's folder elsewhere).</summary>
    public static string DefaultDataDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "Cannonfall");
        if (OperatingSystem.IsLinux())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "Cannonfall");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Cannonfall");
    }
}
