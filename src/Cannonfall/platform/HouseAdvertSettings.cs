using Cannonfall.Engine.Logging;

namespace Cannonfall.Platform;

/// <summary>
/// How the house adverts behave: how long each kind takes to load, how often a load finds an advert (the fill rate),
/// how long they run. Seconds are unscaled running time, since the game's own clock stands still while an advert
/// shows. The host registers one in the runtime's services (its values come from the settings section
/// <see cref="SectionName"/>); without one the defaults below hold.
/// </summary>
public sealed record HouseAdvertSettings
{
    /// <summary>The settings section these values are read from ("Adverts:FillRate", ...).</summary>
    public const string SectionName = "Adverts";

    public static HouseAdvertSettings Default { get; } = new();

    /// <summary>Seconds an interstitial takes to load, after start-up and after each one shown.</summary>
    public double InterstitialLoadSeconds { get; init; } = 20;

    /// <summary>Seconds a rewarded advert takes to load, after start-up and after each one shown.</summary>
    public double RewardedLoadSeconds { get; init; } = 5;

    /// <summary>Chance, 0 to 1, that a finished load has an advert; 0 means never one (no advert available).</summary>
    public double FillRate { get; init; } = 1;

    /// <summary>Seconds before a load that found no advert tries again.</summary>
    public double RetrySeconds { get; init; } = 10;

    /// <summary>Seconds before an interstitial's close button works.</summary>
    public double InterstitialCloseDelaySeconds { get; init; } = 2.5;

    /// <summary>Seconds an interstitial runs when nobody is there to close it (<see cref="Unattended"/>).</summary>
    public double InterstitialSeconds { get; init; } = 5;

    /// <summary>Seconds a rewarded advert runs; watched to the end it pays its reward.</summary>
    public double RewardedSeconds { get; init; } = 6;

    /// <summary>Nobody watches (a headless run): an interstitial closes by itself after <see cref="InterstitialSeconds"/>.
    /// Set by the host, not read from settings.</summary>
    public bool Unattended { get; init; }

    /// <summary>A copy in which every value out of range (a negative or endless time, a fill rate outside 0 to 1) is
    /// replaced by its default, each one named in a log line.</summary>
    public HouseAdvertSettings Checked(GameLog log)
    {
        HouseAdvertSettings d = Default;
        return this with
        {
            InterstitialLoadSeconds = Seconds(InterstitialLoadSeconds, d.InterstitialLoadSeconds, nameof(InterstitialLoadSeconds), log),
            RewardedLoadSeconds = Seconds(RewardedLoadSeconds, d.RewardedLoadSeconds, nameof(RewardedLoadSeconds), log),
            RetrySeconds = Seconds(RetrySeconds, d.RetrySeconds, nameof(RetrySeconds), log),
            InterstitialCloseDelaySeconds = Seconds(InterstitialCloseDelaySeconds, d.InterstitialCloseDelaySeconds, nameof(InterstitialCloseDelaySeconds), log),
            InterstitialSeconds = Seconds(InterstitialSeconds, d.InterstitialSeconds, nameof(InterstitialSeconds), log),
            RewardedSeconds = Seconds(RewardedSeconds, d.RewardedSeconds, nameof(RewardedSeconds), log),
            FillRate = FillRate is >= 0 and <= 1 ? FillRate : Replace(FillRate, d.FillRate, nameof(FillRate), "a chance from 0 to 1", log),
        };
    }

    private static double Seconds(double value, double fallback, string name, GameLog log)
        => double.IsFinite(value) && value >= 0 && value <= 86400 ? value : Replace(value, fallback, name, "seconds from 0 to 86400", log);

    private static double Replace(double value, double fallback, string name, string expected, GameLog log)
    {
        log.Warning($"Settings: {SectionName}:{name} = {value} is not {expected}; using {fallback}");
        return fallback;
    }
}
