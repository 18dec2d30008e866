namespace Cannonfall.Tools.LevelGen;

/// <summary>Puts the layouts and the wave content into the game scene. (Written once the scene exists.)</summary>
internal static class LevelMerge
{
    public static void Run(string levelPath, List<Layout> layouts) => throw new NotSupportedException($"merge into {levelPath} ({layouts.Count} layouts) is not written yet");
}
