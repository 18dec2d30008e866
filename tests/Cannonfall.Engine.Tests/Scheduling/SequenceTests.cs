/*
 * Checks sequences, which are iterators that a component runs and that yield a Wait to say when to
 * resume. The tests start the shared Steps iterator on a Probe, step the world and compare the
 * log, whose entries carry the frame number in which each part ran. The Sequence handle returned
 * by the start call tells whether it is still running after a switch-off, a removal, an exception
 * or an explicit stop.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Scheduling;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Scheduling;

/// <summary>Timed sequences: first step at once, waits in game seconds, stopped by switch-off and removal.</summary>
public sealed class SequenceTests
{
    /// <summary>
    /// Logs a step, then yields the same wait, count times over, and logs the end only if it is
    /// resumed after the last wait. Started before frame 1 with NextFrame and a count of 3, it
    /// gives step0@0, step1@1, step2@2 and end@3.
    /// </summary>
    private static IEnumerator<Wait> Steps(List<string> log, Clock clock, Wait wait, int count = 3)
    {
        for (int i = 0; i < count; i++)
        {
            log.Add($"step{i}@{clock.FrameCount}");
            yield return wait;
        }
        log.Add($"end@{clock.FrameCount}");
    }

    [Fact]
    public void The_first_step_runs_before_StartCoroutine_returns()
    {
        using var world = new TestWorld();
        Probe p = world.MakeProbe("Runner");
        var log = new List<string>();

        Sequence co = p.StartSequence(Steps(log, world.Runtime.Time, Wait.Seconds(1f)));

        // No frame has been stepped, so this entry can only come from the start call itself, which
        // ran the iterator up to its first yield.
        Assert.Equal(["step0@0"], log);
        Assert.True(co.IsRunning);
    }

    [Theory]
    // 0.1 s frames; a 0.3 s wait started before frame 1.
    [InlineData(1f, false, 3)]
    [InlineData(0.5f, false, 6)]
    [InlineData(2f, false, 2)]
    [InlineData(0.5f, true, 3)]
    public void A_wait_ends_in_the_first_frame_whose_clock_has_passed_it(float timeScale, bool realtime, long resumeFrame)
    {
        using var world = new TestWorld(0.1f);
        // At scale 1 three frames make 0.3 s; at 0.5 each frame adds 0.05 s, so it takes six; at 2
        // the second frame reaches 0.4 s and passes the mark. The real-time wait ignores the scale
        // and ends in frame 3.
        world.Runtime.Time.TimeScale = timeScale;
        Probe p = world.MakeProbe("Runner");
        var log = new List<string>();
        p.StartSequence(Steps(log, world.Runtime.Time, realtime ? Wait.RealSeconds(0.3f) : Wait.Seconds(0.3f), count: 1));

        world.Step(10);

        Assert.Equal(["step0@0", $"end@{resumeFrame}"], log);
    }

    [Fact]
    public void A_time_scale_of_zero_holds_a_game_time_wait()
    {
        using var world = new TestWorld(0.1f);
        Probe p = world.MakeProbe("Runner");
        var log = new List<string>();
        p.StartSequence(Steps(log, world.Runtime.Time, Wait.Seconds(0.05f), count: 1));
        // The wait is shorter than one frame, so only the stopped clock can hold it. Frames are
        // still counted at scale 0, which is why it ends in frame 21.
        world.Runtime.Time.TimeScale = 0f;

        world.Step(20);
        Assert.Equal(["step0@0"], log);

        world.Runtime.Time.TimeScale = 1f;
        world.Step();
        Assert.Equal(["step0@0", "end@21"], log);
    }

    [Fact]
    public void Waiting_for_the_next_frame_resumes_once_per_frame_after_the_frame_calls()
    {
        using var world = new TestWorld();
        Probe p = world.MakeProbe("Runner");
        var log = new List<string>();
        world.Step();
        // Starting from inside a frame call is the hard case: sequences resume after the frame
        // calls, so the wait must not already count as over in frame 2. Clearing the handler keeps
        // the start to a single one.
        p.onFrame = self =>
        {
            self.onFrame = null;
            self.StartSequence(Steps(log, world.Runtime.Time, Wait.NextFrame));
        };

        world.Step(4);

        // Started in frame 2's Update: the first step at once, then one step in each later frame.
        Assert.Equal(["step0@2", "step1@3", "step2@4", "end@5"], log);
    }

    [Fact]
    public void Switching_the_object_off_stops_its_sequences_for_good()
    {
        using var world = new TestWorld();
        Probe p = world.MakeProbe("Runner");
        var log = new List<string>();
        // Ten steps are more than the six frames run here, so a sequence that is no longer running
        // was stopped and did not simply finish.
        Sequence co = p.StartSequence(Steps(log, world.Runtime.Time, Wait.NextFrame, count: 10));
        world.Step(2);

        p.SceneObject.SetActive(false);
        world.Step(2);
        // Switching the object back on does not revive the sequence: frames 5 and 6 add nothing to
        // the log.
        p.SceneObject.SetActive(true);
        world.Step(2);

        Assert.Equal(["step0@0", "step1@1", "step2@2"], log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void Switching_an_ancestor_off_stops_a_childs_sequence()
    {
        using var world = new TestWorld();
        Probe parent = world.MakeProbe("Parent");
        Probe child = world.MakeProbe("Child", parent.Transform);
        var log = new List<string>();
        Sequence co = child.StartSequence(Steps(log, world.Runtime.Time, Wait.NextFrame, count: 10));

        // The child's own switch is not touched; losing its active parent is enough to end the
        // sequence.
        parent.SceneObject.SetActive(false);
        world.Step(3);

        Assert.Equal(["step0@0"], log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void A_sequence_ends_when_its_object_is_removed()
    {
        using var world = new TestWorld();
        Probe p = world.MakeProbe("Runner");
        var log = new List<string>();
        Sequence co = p.StartSequence(Steps(log, world.Runtime.Time, Wait.NextFrame, count: 10));
        world.Step();

        world.Runtime.Destroy(p.SceneObject);
        world.Step(3);

        // Removal happens at the end of frame 2, so that frame's step still ran.
        Assert.Equal(["step0@0", "step1@1", "step2@2"], log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void A_sequence_cannot_start_on_a_switched_off_object()
    {
        using var world = new TestWorld();
        Probe p = world.MakeProbe("Runner");
        p.SceneObject.SetActive(false);
        var log = new List<string>();

        // The start call still returns a handle, but one that is not running, and not even the
        // first step is executed. A warning naming the object is what remains.
        Sequence co = p.StartSequence(Steps(log, world.Runtime.Time, Wait.NextFrame));
        world.Step(2);

        Assert.Empty(log);
        Assert.False(co.IsRunning);
        Assert.Contains(world.Host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Line.Contains("Runner"));
    }

    [Fact]
    public void A_sequence_that_throws_is_logged_and_ended_while_the_others_go_on()
    {
        using var world = new TestWorld();
        Probe p = world.MakeProbe("Runner");
        var log = new List<string>();
        // It breaks in frame 1, the same frame in which the good sequence has its next step due.
        Sequence bad = p.StartSequence(Throws());
        Sequence good = p.StartSequence(Steps(log, world.Runtime.Time, Wait.NextFrame));

        world.Step(4);

        Assert.False(bad.IsRunning);
        Assert.Equal(["step0@0", "step1@1", "step2@2", "end@3"], log);
        Assert.False(good.IsRunning);
        Assert.Contains(world.Host.Capture.Lines, l => l.Contains("sequence broke") && l.Contains("Runner"));

        static IEnumerator<Wait> Throws()
        {
            // The yield lets the start call succeed, so the exception is raised while a frame is
            // running and not in the caller's hands.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("sequence broke");
        }
    }

    [Fact]
    public void Stopping_one_sequence_leaves_the_others_of_its_component_running()
    {
        using var world = new TestWorld();
        Probe p = world.MakeProbe("Runner");
        var first = new List<string>();
        var second = new List<string>();
        Sequence a = p.StartSequence(Steps(first, world.Runtime.Time, Wait.NextFrame));
        p.StartSequence(Steps(second, world.Runtime.Time, Wait.NextFrame));

        // Stopped before any frame, so the first log keeps only the step that ran during the start
        // call.
        p.StopSequence(a);
        world.Step(4);

        Assert.Equal(["step0@0"], first);
        Assert.Equal(["step0@0", "step1@1", "step2@2", "end@3"], second);
    }
}
