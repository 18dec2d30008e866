namespace Cannonfall.Platform;

/// <summary>How much the window spends on the look of the world: a slow machine draws faster at a lower level.</summary>
public enum GraphicsQuality
{
    /// <summary>No shadows, no edge smoothing: the fastest frame.</summary>
    Low,
    /// <summary>Soft shadows and smoothed edges, at a cost a software renderer can carry.</summary>
    Medium,
    /// <summary>As medium, with finer shadows.</summary>
    High,
}
