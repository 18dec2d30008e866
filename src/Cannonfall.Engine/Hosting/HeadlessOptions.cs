using System.Reflection;
using Cannonfall.Engine.Logging;

namespace Cannonfall.Engine.Hosting;

/// <summary>What a <see cref="HeadlessHost"/> runs: folders, seed, frame time, screen, component assemblies, extra log sinks.</summary>
public sealed record HeadlessOptions
{
    /// <summary>Folder of the preferences and the lock; a fresh temporary folder, removed at the end, when null.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>Folder of the scenes loaded by name; none when null (scenes load by path only).</summary>
    public string? SceneDirectory { get; init; }
    /// <summary>Folder that asset paths in scene files are relative to.</summary>
    public string? AssetDirectory { get; init; }
    /// <summary>Seed of the game's random draws.</summary>
    public int Seed { get; init; } = 1;
    /// <summary>Unscaled seconds each frame lasts.</summary>
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>Width of the screen the game lays out for, in pixels.</summary>
    public int ScreenWidth { get; init; } = 540;
    /// <summary>Height of the screen the game lays out for, in pixels.</summary>
    public int ScreenHeight { get; init; } = 960;
    /// <summary>Assemblies whose component classes scene files may name (the engine's own always).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];
    /// <summary>Log destinations besides the host's capture.</summary>
    public IReadOnlyList<ILogSink> ExtraSinks { get; init; } = [];
}
