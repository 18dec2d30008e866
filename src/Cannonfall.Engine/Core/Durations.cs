namespace Cannonfall.Engine.Core;

/// <summary>
/// The engine's one rule for a duration handed to it (a removal delay, a delayed or repeating call, a wait of a
/// timed sequence, a slide): a finite number of seconds, 0 or more. Anything else (NaN, a negative number, an
/// infinity) is a fault in the caller and is refused with <see cref="ArgumentOutOfRangeException"/> in every build,
/// before anything is scheduled.
/// </summary>
internal static class Durations
{
    /// <summary>Returns <paramref name="seconds"/>, or throws naming <paramref name="parameter"/> and <paramref name="what"/>.</summary>
    public static float Require(float seconds, string parameter, string what)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentOutOfRangeException(parameter, seconds, $"{what} must be a finite number of seconds, 0 or more");
        return seconds;
    }
}
