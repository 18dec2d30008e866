/*
 * Steps iterators that yield Wait objects. Start runs a routine at once up to its first wait,
 * RunDue advances those whose wait is over, and Advance records when each may go on. Stopping
 * clears IsRunning and takes the sequence off its owner's list, but it stays in running, and in
 * Count, until Compact. Compact must not run inside a RunDue pass, whose indexes it would shift.
 */
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Scheduling;

/// <summary>Runs timed sequences on the main loop, in the timer phase of the frame, in the order they were started.</summary>
internal sealed class CoroutineScheduler(GameRuntime runtime)
{
    private readonly List<Coroutine> running = [];

    public int Count => running.Count;

    public Coroutine Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            // A switched-off object cannot run a sequence.
            runtime.Log.Warning($"Timed sequence not started: {owner} is not active");
            co.IsRunning = false;
            return co;
        }
        (owner.coroutines ??= []).Add(co);
        running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co is null || !co.IsRunning) return;
        co.IsRunning = false;
        co.Owner.coroutines?.Remove(co);
    }

    public void StopAll(Component owner)
    {
        List<Coroutine>? list = owner.coroutines;
        if (list is null) return;
        // The flags are set directly because Stop would remove items from this same list during
        // the loop.
        for (int i = 0; i < list.Count; i++) list[i].IsRunning = false;
        list.Clear();
    }

    /// <summary>Resumes every sequence whose wait has ended (those started during this pass wait for the next frame).</summary>
    public void RunDue()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine co = running[i];
            if (!co.IsRunning) continue;
            // A sequence last advanced in frame 12 goes on in frame 13 at the earliest, even after
            // a zero wait.
            if (co.ResumeFrame >= runtime.Time.FrameCount) continue;
            double now = co.ResumeRealtime ? runtime.Time.RealtimeSinceStartup : runtime.Time.Time;
            if (now + 1e-7 < co.ResumeAt) continue;
            Advance(co);
        }
    }

    public void Compact()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
            if (running[r].IsRunning) running[w++] = running[r];
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    private void Advance(Coroutine co)
    {
        bool more;
        try
        {
            more = co.Routine.MoveNext();
        }
        catch (Exception e)
        {
            runtime.ReportFault(co.Owner, CallPoint.Coroutine, e);
            more = false;
        }
        // The routine may have been stopped from within MoveNext; Stop then returns early, as the
        // owner's list is already up to date.
        if (!more || !co.IsRunning)
        {
            Stop(co);
            return;
        }
        Wait wait = co.Routine.Current ?? Wait.NextFrame;
        co.ResumeRealtime = wait.Realtime;
        // Counts from the actual resume time: a 0.5 s wait yielded at 3.02 ends at 3.52, even if
        // that step was due at 3.0.
        co.ResumeAt = (wait.Realtime ? runtime.Time.RealtimeSinceStartup : runtime.Time.Time) + wait.Duration;
        co.ResumeFrame = runtime.Time.FrameCount;
    }
}
