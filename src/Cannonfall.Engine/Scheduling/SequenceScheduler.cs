/*
 * Drives component-owned iterators across frames. A live sequence sits in two lists: running,
 * which RunDue walks, and its owner's sequences, which lets StopAll find it. Stop and StopAll
 * update only the owner's list and the flag, so they can be called while RunDue is iterating;
 * Compact later clears the ended ones out of running and belongs outside that pass.
 */
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Scheduling;

/// <summary>Runs timed sequences on the main loop, in the timer phase of the frame, in the order they were started.</summary>
internal sealed class SequenceScheduler(GameRuntime runtime)
{
    private readonly List<Sequence> running = [];

    public int Count => running.Count;

    public Sequence Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Sequence(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            // A switched-off object cannot run a sequence.
            runtime.Log.Warning($"Timed sequence not started: {owner} is not active");
            co.IsRunning = false;
            return co;
        }
        (owner.sequences ??= []).Add(co);
        running.Add(co);
        // Comes after both lists are filled, so the routine's first step can already be ended by
        // StopAll. A routine without a wait is returned with IsRunning false.
        Advance(co);
        return co;
    }

    public static void Stop(Sequence? co)
    {
        if (co is null || !co.IsRunning) return;
        co.IsRunning = false;
        co.Owner.sequences?.Remove(co);
    }

    public static void StopAll(Component owner)
    {
        List<Sequence>? list = owner.sequences;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) list[i].IsRunning = false;
        list.Clear();
    }

    /// <summary>Resumes every sequence whose wait has ended (those started during this pass wait for the next frame).</summary>
    public void RunDue()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            Sequence co = running[i];
            if (!co.IsRunning) continue;
            if (co.ResumeFrame >= runtime.Time.FrameCount) continue;
            // Has to be the clock Advance used for ResumeAt, since game time and running time can
            // differ.
            double now = co.ResumeRealtime ? runtime.Time.RunningTime : runtime.Time.Time;
            if (now + 1e-7 < co.ResumeAt) continue;
            Advance(co);
        }
    }

    public void Compact()
    {
        int w = 0;
        // With B stopped, A B C becomes A C C, and the surplus last slot is then cut off.
        for (int r = 0; r < running.Count; r++)
            if (running[r].IsRunning) running[w++] = running[r];
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    private void Advance(Sequence co)
    {
        bool more;
        try
        {
            more = co.Routine.MoveNext();
        }
        catch (Exception e)
        {
            runtime.ReportFault(co.Owner, CallPoint.Sequence, e);
            // A routine that throws is ended like one that finished, so it is not resumed.
            more = false;
        }
        if (!more || !co.IsRunning)
        {
            Stop(co);
            return;
        }
        // Yielding null counts as waiting for the next frame.
        Wait wait = co.Routine.Current ?? Wait.NextFrame;
        co.ResumeRealtime = wait.Realtime;
        co.ResumeAt = (wait.Realtime ? runtime.Time.RunningTime : runtime.Time.Time) + wait.Duration;
        co.ResumeFrame = runtime.Time.FrameCount;
    }
}
