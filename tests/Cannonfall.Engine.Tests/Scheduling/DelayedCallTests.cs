/*
 * Checks one-shot and repeating calls that a component schedules by method name. Each test gets a
 * world with a single Pinger from Make, schedules calls, steps a fixed number of frames and reads
 * the Pinger's counters, its recorded frame numbers or the captured log. Frames last 0.05 s unless
 * told otherwise, so a delay translates into a frame number that can be worked out by hand.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Scheduling;

/// <summary>Delayed and repeating calls by method name.</summary>
public sealed class DelayedCallTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it, which the tests do with a using
    /// declaration right after the call.
    /// </summary>
    private static (TestWorld World, Pinger Pinger) Make(float frameTime = 0.05f)
    {
        var world = new TestWorld(frameTime);
        Pinger pinger = world.Runtime.CreateObject("Pinger").AddComponent<Pinger>();
        return (world, pinger);
    }

    [Fact]
    public void Every_request_adds_its_own_pending_call()
    {
        var (world, p) = Make();
        using var _ = world;
        p.CallLater(nameof(Pinger.Ping), 0.1f);
        p.CallLater(nameof(Pinger.Ping), 0.1f);
        p.CallLater(nameof(Pinger.Ping), 0.2f);

        // Two frames make 0.1 s, so both equal requests have run: a second request for the same
        // name does not replace the first. The 0.2 s call is due in frame 4.
        world.Step(2);
        Assert.Equal(2, p.pings);
        world.Step(10);
        Assert.Equal(3, p.pings);
    }

    [Theory]
    // 0.05 s frames: a 0.1 s delay is due in frame 2 at time scale 1, frame 4 at 0.5.
    [InlineData(1f, 0.1f, 2)]
    [InlineData(0.5f, 0.1f, 4)]
    [InlineData(1f, 0f, 1)]
    public void A_delayed_call_runs_in_the_first_frame_its_game_time_delay_has_passed(float timeScale, float delay, long frame)
    {
        var (world, p) = Make();
        using var _ = world;
        world.Runtime.Time.TimeScale = timeScale;
        p.CallLater(nameof(Pinger.Ping), delay);

        // Ten frames reach well past the due frame, so the one-element list also shows that the
        // call does not repeat.
        world.Step(10);

        Assert.Equal([frame], p.pingFrames);
    }

    [Fact]
    public void Pending_calls_die_with_their_object()
    {
        var (world, p) = Make();
        using var _ = world;
        // Due in frame 4, after the object is gone, so Ping must never run. The repeat with delay
        // 0 already runs in frame 1.
        p.CallLater(nameof(Pinger.Ping), 0.2f);
        p.CallRepeating(nameof(Pinger.Pong), 0f, 0.05f);
        world.Step();
        Assert.Equal(1, p.pongs);

        world.Runtime.Destroy(p.SceneObject);
        world.Step(10);

        // Removed at the end of frame 2: that frame's repeat still ran, nothing after it.
        Assert.Equal(0, p.pings);
        Assert.Equal(2, p.pongs);
        Assert.False(p.IsCallPending(nameof(Pinger.Pong)));
    }

    [Fact]
    public void Cancelling_by_name_stops_that_method_only()
    {
        var (world, p) = Make();
        using var _ = world;
        p.CallRepeating(nameof(Pinger.Ping), 0f, 0.05f);
        p.CallRepeating(nameof(Pinger.Pong), 0f, 0.05f);
        world.Step(2);

        p.CancelCalls(nameof(Pinger.Ping));
        world.Step(3);

        Assert.Equal(2, p.pings);
        // Two Pongs before the cancellation and three after it, while Ping stays at the two it
        // had.
        Assert.Equal(5, p.pongs);
        Assert.False(p.IsCallPending(nameof(Pinger.Ping)));
        Assert.True(p.IsCallPending(nameof(Pinger.Pong)));
    }

    [Theory]
    // However short the interval, one call per frame; a longer interval skips frames.
    [InlineData(0.0001f, 0f, 20)]
    [InlineData(0.05f, 0f, 20)]
    [InlineData(0.2f, 0.1f, 5)]
    public void A_repeating_call_runs_at_most_once_per_frame(float interval, float delay, int expected)
    {
        var (world, p) = Make();
        using var _ = world;
        p.CallRepeating(nameof(Pinger.Ping), delay, interval);

        world.Step(20);

        // With interval 0.2 and delay 0.1 the calls fall in frames 2, 6, 10, 14 and 18, which
        // makes 5. An interval of 0.0001 fits 500 times into a frame but still gives one call in
        // each of the 20.
        Assert.Equal(expected, p.pings);
        Assert.Equal(p.pingFrames.Count, p.pingFrames.Distinct().Count());
    }

    [Fact]
    public void A_method_name_that_does_not_exist_is_logged_and_nothing_is_scheduled()
    {
        var (world, p) = Make();
        using var _ = world;

        p.CallLater("Pnig", 0f);
        world.Step(2);

        Assert.False(p.IsCallPending("Pnig"));
        // The error has to name both the component type and the quoted method name, since the
        // caller gets no exception to trace a typo by.
        Assert.Contains(world.Host.Capture.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("Pinger") && e.Line.Contains("\"Pnig\""));
    }

    [Fact]
    public void A_private_method_can_be_named()
    {
        var (world, p) = Make();
        using var _ = world;

        // Written as a string because nameof cannot reach a private member from here.
        p.CallLater("Hidden", 0f);
        world.Step();

        Assert.Equal(100, p.pongs);
    }

    [Fact]
    public void A_delayed_call_that_throws_is_logged_and_the_rest_still_run()
    {
        var (world, p) = Make();
        using var _ = world;
        // Boom is requested ahead of Ping and both are due in the same frame, so Ping's count
        // shows that the exception did not cut the frame's calls short.
        p.CallLater(nameof(Pinger.Boom), 0f);
        p.CallLater(nameof(Pinger.Ping), 0f);

        world.Step();

        Assert.Equal(1, p.pings);
        Assert.Contains(world.Host.Capture.Lines, l => l.Contains("boom from a delayed call") && l.Contains("Pinger"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_repeating_call_needs_an_interval_above_zero(float interval)
    {
        var (world, p) = Make();
        using var _ = world;

        // NaN compares false with everything, so a check written as "interval <= 0" would let it
        // through; the NaN case guards against that.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.CallRepeating(nameof(Pinger.Ping), 0f, interval));
    }
}
