using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Scheduling;

/// <summary>
/// What a timed sequence yields: a wait in seconds of game time, or until the next frame.
/// Immutable, so a sequence may keep and reuse one.
/// </summary>
public sealed class Wait
{
    private Wait(float seconds, bool realtime)
    {
        Duration = Durations.Require(seconds, nameof(seconds), "a wait");
        Realtime = realtime;
    }

    /// <summary>Resume in the timer phase of the next frame.</summary>
    public static Wait NextFrame { get; } = new(0f, false);

    /// <summary>Seconds to wait (0 for the next frame), on the game or the running clock.</summary>
    public float Duration { get; }

    /// <summary>True when the wait counts unscaled running time rather than game time.</summary>
    public bool Realtime { get; }

    /// <summary>Resume in the first frame whose game time is at least now plus <paramref name="seconds"/>.</summary>
    public static Wait Seconds(float seconds) => new(seconds, false);

    /// <summary>Like <see cref="Seconds"/>, on the unscaled clock (interface and advert timers).</summary>
    public static Wait RealSeconds(float seconds) => new(seconds, true);
}
