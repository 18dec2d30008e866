using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Engine.Core;

/// <summary>What a host decides for a runtime: where data lives, the seed, the screen, the scenes and components.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Folder of the preferences file and the log file. It is created when missing.</summary>
    public required string DataDirectory { get; init; }
    /// <summary>Seed of the game's random draws; the same seed and input give the same run.</summary>
    public int Seed { get; init; }
    /// <summary>Width of the screen at start, in pixels (the host resizes it later).</summary>
    public int ScreenWidth { get; init; } = 540;
    /// <summary>Height of the screen at start, in pixels.</summary>
    public int ScreenHeight { get; init; } = 960;
    /// <summary>The log; one without sinks when null.</summary>
    public GameLog? Log { get; init; }
    /// <summary>The component classes scene files may name; the engine's own when null.</summary>
    public ComponentRegistry? Registry { get; init; }
    /// <summary>The scenes loaded by name; none when null (scenes load by path only).</summary>
    public SceneCatalog? Scenes { get; init; }
    /// <summary>Folder that asset paths in scene files are relative to.</summary>
    public string? AssetDirectory { get; init; }
}
