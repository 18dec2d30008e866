namespace Cannonfall.Engine.UI;

/// <summary>Easing curves for tweens: progress in 0..1 mapped to eased progress, 0 at 0 and 1 at 1.</summary>
public enum Ease
{
    /// <summary>Even speed all the way.</summary>
    Linear,

    /// <summary>Fast at first, slowing to a stop (the default of slides).</summary>
    OutQuad,

    /// <summary>Slow at first, speeding up to the end.</summary>
    InQuad,

    /// <summary>Slow at both ends, fastest in the middle.</summary>
    InOutQuad,

    /// <summary>Overshoots the end a little and settles back on it.</summary>
    OutBack,
}
