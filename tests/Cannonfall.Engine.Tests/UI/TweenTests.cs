/*
 * Checks the slides that move a rectangle's anchored position over time, and the easing curves
 * behind them. A slide is started through the runtime's tweens and advances only when the world
 * steps, so every expected position follows from the frame time and the number of frames.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.UI;

public sealed class TweenTests
{
    /// <summary>
    /// Owns a world with one full-size rectangle parked 2400 reference pixels below its place, the
    /// start of most slides here; disposing it disposes the world.
    /// </summary>
    private sealed class Panel : IDisposable
    {
        public Panel(float frameTime)
        {
            World = new UiWorld(frameTime: frameTime);
            Rect = World.Fill("ShopPanel");
            Rect.anchoredPosition = new Vector2(0f, -2400f);
            World.Step();
        }

        public UiWorld World { get; }
        public RectTransform Rect { get; }

        public void Dispose() => World.Dispose();
    }

    /// <summary>The panel's open (0.15 s) and close (0.25 s) slides at two frame rates, and one that does not divide evenly.</summary>
    [Theory]
    [InlineData(0.15f, 1f / 60f, 9)]
    [InlineData(0.25f, 1f / 60f, 15)]
    [InlineData(0.15f, 1f / 30f, 5)]
    [InlineData(0.25f, 0.1f, 3)]
    public void A_slide_reaches_its_target_exactly_at_its_duration_and_not_before(float seconds, float frameTime, int framesToArrive)
    {
        using var panel = new Panel(frameTime);
        var target = new Vector2(0f, 0f);
        panel.World.Runtime.Tweens.SlideTo(panel.Rect, target, seconds);
        Vector2 start = panel.Rect.anchoredPosition;
        float lastY = start.Y;

        // Runs to one frame short of arrival; each frame must move up and none may land on the
        // target early.
        for (int frame = 1; frame < framesToArrive; frame++)
        {
            panel.World.Step();
            Vector2 p = panel.Rect.anchoredPosition;
            Assert.NotEqual(target, p);
            Assert.True(p.Y > lastY, $"frame {frame}: {p.Y} did not move on from {lastY}");
            lastY = p.Y;
        }
        Assert.True(panel.World.Runtime.Tweens.IsSliding(panel.Rect));

        panel.World.Step();
        Assert.Equal(target, panel.Rect.anchoredPosition);
        Assert.False(panel.World.Runtime.Tweens.IsSliding(panel.Rect));
    }

    [Fact]
    public void The_default_easing_is_out_quad()
    {
        using var panel = new Panel(0.05f);
        panel.Rect.anchoredPosition = Vector2.Zero;
        panel.World.Runtime.Tweens.SlideTo(panel.Rect, new Vector2(100f, 0f), 0.2f);
        panel.World.Step();
        // A quarter of the way through the time, out-quad has covered 1 - (3/4)^2 = 7/16 of the distance.
        Assert.Equal(43.75f, panel.Rect.anchoredPosition.X, 3);
    }

    [Fact]
    public void A_new_slide_of_the_same_rectangle_replaces_the_old_from_where_it_is()
    {
        using var panel = new Panel(1f / 60f);
        panel.World.Runtime.Tweens.SlideTo(panel.Rect, Vector2.Zero, 0.15f);
        // Four of nine frames, so the rectangle is between its two ends when the second slide
        // takes over.
        panel.World.Step(4);
        Vector2 midway = panel.Rect.anchoredPosition;
        var closed = new Vector2(0f, -2400f);

        panel.World.Runtime.Tweens.SlideTo(panel.Rect, closed, 0.25f, Ease.Linear);
        panel.World.Step(6);
        Assert.Equal(1, panel.World.Runtime.Tweens.ActiveCount);
        // The new slide is linear, so 6 of its 15 frames cover 6/15 of the way from the midway
        // point. Starting from the old slide's origin or target would give another height.
        Assert.Equal(Vector2.Lerp(midway, closed, 6f / 15f).Y, panel.Rect.anchoredPosition.Y, 1);
        panel.World.Step(9);
        Assert.Equal(closed, panel.Rect.anchoredPosition);
    }

    [Fact]
    public void A_slide_runs_on_game_time_and_keeps_going_while_its_object_is_off()
    {
        using var panel = new Panel(1f / 60f);
        panel.World.Runtime.Tweens.SlideTo(panel.Rect, Vector2.Zero, 0.15f);
        panel.Rect.SceneObject.SetActive(false);

        panel.World.Runtime.Time.TimeScale = 0f;
        // Half a second of frames, over three times the slide's length, yet stopped game time must
        // leave it at its start.
        panel.World.Step(30);
        Assert.Equal(new Vector2(0f, -2400f), panel.Rect.anchoredPosition);

        panel.World.Runtime.Time.TimeScale = 1f;
        panel.World.Step(9);
        Assert.Equal(Vector2.Zero, panel.Rect.anchoredPosition);
    }

    [Fact]
    public void A_zero_duration_moves_at_once_and_a_removed_rectangle_ends_its_slide()
    {
        using var panel = new Panel(1f / 60f);
        // No frame is stepped before the checks, so the move has to happen inside the call itself.
        panel.World.Runtime.Tweens.SlideTo(panel.Rect, new Vector2(5f, 5f), 0f);
        Assert.Equal(new Vector2(5f, 5f), panel.Rect.anchoredPosition);
        Assert.Equal(0, panel.World.Runtime.Tweens.ActiveCount);

        panel.World.Runtime.Tweens.SlideTo(panel.Rect, Vector2.Zero, 1f);
        panel.World.Runtime.Destroy(panel.Rect.SceneObject);
        // Two frames are far short of the 60 this slide needs, so only the removal can have ended
        // it.
        panel.World.Step(2);
        Assert.Equal(0, panel.World.Runtime.Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    public void Every_curve_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, ease.Evaluate(0f));
        Assert.Equal(1f, ease.Evaluate(1f));
        // Past the end a curve holds at 1, and a time that is not a number counts as the start, so
        // neither can throw a rectangle off its path.
        Assert.Equal(1f, ease.Evaluate(1.5f));
        Assert.Equal(0f, ease.Evaluate(float.NaN));
    }
}
