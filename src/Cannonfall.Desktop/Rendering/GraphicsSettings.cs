using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Storage;
using Cannonfall.Platform;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// The window's graphics quality (<see cref="IGraphicsSettings"/>): saved in the preferences under
/// <see cref="QualityKey"/> as "low", "medium" or "high", <see cref="GraphicsQuality.Medium"/> when nothing is saved.
/// --quality picks one for a single run and saves nothing; a choice the player makes is saved, whichever way the run
/// started. A saved value that is none of the three is named in one log line and left as it is on disk until the
/// player chooses; the run draws at medium. Setting the quality hands the new look to <see cref="Apply"/> (the
/// renderer), which takes it from its next frame. Runs on the main loop.
/// </summary>
public sealed class GraphicsSettings : IGraphicsSettings
{
    public const string QualityKey = "graphicsQuality";

    private readonly PreferencesStore prefs;
    private GraphicsQuality quality;

    /// <param name="forThisRun">The quality --quality asked for, or null for the saved one.</param>
    public GraphicsSettings(PreferencesStore prefs, GameLog log, GraphicsQuality? forThisRun)
    {
        this.prefs = prefs;
        quality = forThisRun ?? Saved(prefs, log);
    }

    /// <summary>Where a new quality's look goes (the renderer); set by the host.</summary>
    public Action<RenderSettings>? Apply { get; set; }

    /// <summary>The look of the current quality.</summary>
    public RenderSettings Look => RenderSettings.For(quality);

    public GraphicsQuality Quality
    {
        get => quality;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "not a graphics quality");
            prefs.SetString(QualityKey, Name(value));
            if (value == quality) return;
            quality = value;
            Apply?.Invoke(Look);
        }
    }

    /// <summary>"low", "medium" or "high": the saved and command-line spelling.</summary>
    public static string Name(GraphicsQuality q) => q.ToString().ToLowerInvariant();

    /// <summary>The quality a saved or typed name stands for, or null when it is none of the three.</summary>
    public static GraphicsQuality? Parse(string? text) => text switch
    {
        "low" => GraphicsQuality.Low,
        "medium" => GraphicsQuality.Medium,
        "high" => GraphicsQuality.High,
        _ => null,
    };

    private static GraphicsQuality Saved(PreferencesStore prefs, GameLog log)
    {
        if (!prefs.HasKey(QualityKey)) return GraphicsQuality.Medium;
        string text = prefs.GetString(QualityKey, "");
        if (Parse(text) is { } q) return q;
        string shown = text.Length > 0 ? $"\"{Printable(text)}\"" : $"the number {prefs.GetInt(QualityKey)}";
        log.Warning($"Saved setting \"{QualityKey}\" in {prefs.FilePath} is {shown}, not low, medium or high; drawing at medium");
        return GraphicsQuality.Medium;
    }

    /// <summary>At most 40 characters of <paramref name="text"/>, control characters shown as '?', for one log line.</summary>
    private static string Printable(string text)
    {
        Span<char> shown = stackalloc char[Math.Min(text.Length, 40)];
        for (int i = 0; i < shown.Length; i++) shown[i] = char.IsControl(text[i]) ? '?' : text[i];
        return text.Length > shown.Length ? string.Concat(shown, "...") : new string(shown);
    }
}
