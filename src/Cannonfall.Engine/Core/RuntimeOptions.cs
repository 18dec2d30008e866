using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Engine.Core;

/// <summary>What a host decides for a runtime: where data lives, the seed, the screen, the scenes and components.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Folder of the preferences file and the log file. It is created when missing.</summary>
    public required string DataDirectory { get; init; }
    public int Seed { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public GameLog? Log { get; init; }
    public ComponentRegistry? Registry { get; init; }
    public SceneCatalog? Scenes { get; init; }
    /// <summary>Folder that asset paths in scene files are relative to.</summary>
    public string? AssetDirectory { get; init; }
}
