/*
 * Posts actions to the runtime's main loop queue and steps the world to see when, where and in
 * what order they run. Posting only stores an action; the next Step runs those already waiting,
 * and one posted during that run is left for the step after.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Core;

/// <summary>Work posted from other threads runs on the main loop, at the start of a later frame, in posting order.</summary>
public sealed class MainLoopQueueTests
{
    [Fact]
    public void Posts_from_other_threads_run_on_the_main_loop_before_the_start_pass_of_the_next_frame_in_order()
    {
        using var world = new TestWorld();
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Value, int Thread)>();
        Probe probe = world.MakeProbe("Late");
        // Switched off before the first step, so it has not started when the callback switches it
        // on.
        probe.SceneObject.SetActive(false);
        world.Step();

        var poster = new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A for loop shares one variable among its lambdas; without this copy the
                // callbacks would all read 100, its value after the loop.
                int value = i;
                world.Runtime.MainLoop.Post(() => ran.Add((value, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();
        // Waiting for the thread puts its 100 posts in the queue ahead of the one below and before
        // the step.
        poster.Join();
        // A callback that switches an object on: the object starts in the same frame, as if switched on by a frame call.
        world.Runtime.MainLoop.Post(() => probe.SceneObject.SetActive(true));
        Assert.Empty(ran);

        world.Step();

        Assert.Equal(Enumerable.Range(0, 100), ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
        Assert.Equal(1, world.Journal.Count("Late:BeforeFirstFrame"));
        Assert.Equal(1, world.Journal.Count("Late:OnFrame"));
    }

    [Fact]
    public void A_post_made_while_the_queue_runs_waits_for_the_next_frame_and_a_throwing_action_is_logged()
    {
        using var world = new TestWorld();
        var seen = new List<string>();
        world.Runtime.MainLoop.Post(() =>
        {
            seen.Add("first");
            world.Runtime.MainLoop.Post(() => seen.Add("posted from a callback"));
        });
        // Placed between two working actions to show that the throw does not cost the later one
        // its turn.
        world.Runtime.MainLoop.Post(() => throw new InvalidOperationException("broken reply"));
        world.Runtime.MainLoop.Post(() => seen.Add("after the throw"));

        world.Step();
        Assert.Equal(["first", "after the throw"], seen);
        Assert.Contains(world.Host.Capture.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("broken reply"));

        world.Step();
        Assert.Equal(["first", "after the throw", "posted from a callback"], seen);
        // Nothing is left behind, neither the action that threw nor the nested post.
        Assert.Equal(0, world.Runtime.MainLoop.Count);
    }
}
