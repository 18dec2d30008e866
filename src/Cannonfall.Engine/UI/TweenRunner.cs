using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>
/// Runs tweens on the main loop, in the frame's tween phase after the timers. Tweens run on game time (scaled by
/// the time scale, like the delayed calls), so a time scale of 0 holds them where they are.
///
/// A slide is kept as absolute start and end times on the game clock: the frame that starts it (any phase) leaves
/// the rectangle where it was, every later frame puts it on the eased curve, and the first frame whose game time
/// has reached the end puts it exactly on the target and ends the slide. Positions are not snapped to whole
/// pixels. A slide keeps running while its object is switched off (that is how a closed panel is parked off
/// screen); it ends, unapplied, when the rectangle is removed.
/// </summary>
public sealed class TweenRunner(GameRuntime runtime)
{
    // Clock.Time is a double sum of float frame times; a duration met to within this is met.
    private const double EndTolerance = 1e-6;

    private readonly List<Slide> slides = [];

    internal GameRuntime Runtime { get; } = runtime;

    /// <summary>Slides running now.</summary>
    public int ActiveCount => slides.Count;

    /// <summary>Slides <paramref name="rect"/>'s anchored position to <paramref name="target"/> over <paramref name="seconds"/> (game time),
    /// ending exactly on the target; a new slide of the same rectangle replaces the old, starting from where the rectangle is.
    /// A duration of 0 puts it on the target at once; the duration follows the engine's rule for durations
    /// (<see cref="ArgumentOutOfRangeException"/> for NaN, a negative or an infinite one), as does a target that is not finite.</summary>
    public void SlideTo(RectTransform rect, Vector2 target, float seconds, Ease ease = Ease.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Durations.Require(seconds, nameof(seconds), "a slide");
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y))
            throw new ArgumentOutOfRangeException(nameof(target), target, "a slide target must be finite");
        int existing = IndexOf(rect);
        if (seconds == 0f)
        {
            if (existing >= 0) slides.RemoveAt(existing);
            rect.anchoredPosition = target;
            return;
        }
        double now = Runtime.Time.Time;
        var slide = new Slide(rect, rect.anchoredPosition, target, now, now + seconds, ease);
        if (existing >= 0) slides[existing] = slide;
        else slides.Add(slide);
    }

    /// <summary>Whether a slide of <paramref name="rect"/> is running.</summary>
    public bool IsSliding(RectTransform rect) => IndexOf(rect) >= 0;

    /// <summary>Ends the slide of <paramref name="rect"/> where it is now.</summary>
    public void Stop(RectTransform rect)
    {
        int i = IndexOf(rect);
        if (i >= 0) slides.RemoveAt(i);
    }

    /// <summary>The tween phase of the frame: advances every slide to the current game time.</summary>
    internal void Update()
    {
        double now = Runtime.Time.Time;
        for (int i = 0; i < slides.Count; i++)
        {
            Slide s = slides[i];
            if (!s.Rect.Exists())
            {
                slides.RemoveAt(i--);
                continue;
            }
            if (now >= s.End - EndTolerance)
            {
                s.Rect.anchoredPosition = s.To;
                slides.RemoveAt(i--);
                continue;
            }
            float t = (float)((now - s.Start) / (s.End - s.Start));
            s.Rect.anchoredPosition = Vector2.Lerp(s.From, s.To, s.Ease.Evaluate(t));
        }
    }

    private int IndexOf(RectTransform rect)
    {
        for (int i = 0; i < slides.Count; i++)
            if (ReferenceEquals(slides[i].Rect, rect)) return i;
        return -1;
    }

    private readonly record struct Slide(RectTransform Rect, Vector2 From, Vector2 To, double Start, double End, Ease Ease);
}
