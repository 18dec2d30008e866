using System.Reflection;
using Cannonfall.Engine.Logging;

namespace Cannonfall.Engine.Hosting;

/// <summary>What a <see cref="HeadlessHost"/> runs: folders, seed, frame time, screen, component assemblies, extra log sinks.</summary>
public sealed record HeadlessOptions
{
    public string? DataDirectory { get; init; }
    public string? SceneDirectory { get; init; }
    public string? AssetDirectory { get; init; }
    public int Seed { get; init; } = 1;
    public float FrameTime { get; init; } = 1f / 60f;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];
    public IReadOnlyList<ILogSink> ExtraSinks { get; init; } = [];
}
