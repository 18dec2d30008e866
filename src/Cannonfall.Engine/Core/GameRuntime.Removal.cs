namespace Cannonfall.Engine.Core;

public sealed partial class GameRuntime
{
    private readonly List<PendingRemoval> removals = [];

    /// <summary>
    /// Removes <paramref name="target"/> (and its children) at the end of the frame in which <paramref name="delay"/>
    /// seconds of game time have passed: 0 is the end of this frame. The earliest pending removal of an object wins;
    /// removing a removed object (or null) does nothing. The delay follows the engine's rule for durations
    /// (<see cref="ArgumentOutOfRangeException"/> for NaN, a negative or an infinite delay).
    /// </summary>
    public void Destroy(SceneObject? target, float delay = 0f)
    {
        Durations.Require(delay, nameof(delay), "a removal delay");
        if (target is null || target.IsDestroyed) return;
        double due = Time.Time + delay;
        if (delay == 0f) target.RemovalDue = true;
        for (int i = 0; i < removals.Count; i++)
        {
            if (removals[i].Target != target) continue;
            if (due < removals[i].Due) removals[i] = new PendingRemoval(target, due);
            return;
        }
        removals.Add(new PendingRemoval(target, due));
    }

    /// <summary>End of frame: removes every object whose removal is due, then forgets removals of what went with them.</summary>
    private void RunDueRemovals()
    {
        bool removedAny = false;
        for (int i = 0; i < removals.Count; i++)
        {
            PendingRemoval r = removals[i];
            if (r.Target.IsDestroyed) { removals.RemoveAt(i--); continue; }
            if (r.Due > Time.Time + 1e-7) continue;
            removals.RemoveAt(i--);
            Lifecycle.DestroyNow(r.Target);
            removedAny = true;
        }
        if (removedAny) ForgetRemovedTargets();
    }

    /// <summary>Drops pending removals of objects that are gone already (below a removed object, or in an unloaded scene).</summary>
    private void ForgetRemovedTargets()
    {
        for (int i = removals.Count - 1; i >= 0; i--)
            if (removals[i].Target.IsDestroyed) removals.RemoveAt(i);
    }

    private readonly record struct PendingRemoval(SceneObject Target, double Due);
}
