/*
 * Calls component methods by name after a delay, once or repeatedly. Schedule resolves the name to
 * a delegate and adds an entry to pending with its due game time; RunDue invokes what has fallen
 * due. Cancelling only flags an entry, because an action may schedule or cancel while RunDue is
 * walking the list; flagged entries are dropped at the end of that pass.
 */
using System.Reflection;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Scheduling;

/// <summary>
/// Delayed and repeating calls to a named parameterless method of a component. Each request adds a pending
/// call; pending calls die with their object; a repeating call runs at most once per frame.
/// </summary>
internal sealed class CallScheduler(GameRuntime runtime)
{
    /// <summary>
    /// Shared by all scheduler instances, hence the lock. A null value records that the name was
    /// not found, so a failed search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> Methods = [];
    private static readonly Lock MethodsLock = new();
    private readonly List<Pending> pending = [];

    public void Schedule(Component owner, string methodName, float delay, float interval)
    {
        Durations.Require(delay, nameof(delay), "a call's delay");
        MethodInfo? method = Find(owner.GetType(), methodName);
        if (method is null)
        {
            runtime.Log.Error($"{owner.GetType().Name} has no parameterless method \"{methodName}\" to call");
            return;
        }
        // Binding once here lets RunDue call the method without reflection, and an exception it
        // throws arrives there unwrapped.
        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, method);
        pending.Add(new Pending(owner, methodName, action, runtime.Time.Time + delay, interval));
    }

    public void Cancel(Component owner, string? methodName)
    {
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].Owner == owner && (methodName is null || pending[i].Name == methodName)) pending[i].Cancelled = true;
    }

    public bool IsPending(Component owner, string methodName)
    {
        for (int i = 0; i < pending.Count; i++)
            if (!pending[i].Cancelled && pending[i].Owner == owner && pending[i].Name == methodName) return true;
        return false;
    }

    public void CancelObject(SceneObject gameObject)
    {
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].Owner.SceneObject == gameObject) pending[i].Cancelled = true;
    }

    public void RunDue()
    {
        double now = runtime.Time.Time;
        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            Pending p = pending[i];
            if (p.Cancelled || p.Owner.IsDestroyed) { p.Cancelled = true; continue; }
            if (p.Due > now + 1e-7) continue;
            if (p.Interval > 0f)
            {
                // At most once per frame: an interval shorter than the frame does not catch up.
                p.Due += p.Interval;
                // With Due 1.0, interval 0.1 and now 1.35, the next time 1.1 has already passed,
                // so the call moves to 1.45. With now 1.05, 1.1 stands and the rhythm is kept.
                if (p.Due <= now) p.Due = now + p.Interval;
            }
            else
            {
                // Flagged before the action runs, so IsPending no longer counts this entry inside
                // it and the method can schedule itself afresh.
                p.Cancelled = true;
            }
            try
            {
                p.Action();
            }
            catch (Exception e)
            {
                runtime.ReportFault(p.Owner, CallPoint.DelayedCall, e);
            }
        }
        // Shifts the live entries down in place, keeping their order; entries added during the
        // pass are included.
        int w = 0;
        for (int r = 0; r < pending.Count; r++)
            if (!pending[r].Cancelled) pending[w++] = pending[r];
        if (w < pending.Count) pending.RemoveRange(w, pending.Count - w);
    }

    /// <summary>
    /// Walks from the runtime type up through its bases, because GetMethod on a derived type does
    /// not return a base's private methods. The most derived match wins.
    /// </summary>
    private static MethodInfo? Find(Type type, string name)
    {
        lock (MethodsLock)
        {
            if (!Methods.TryGetValue((type, name), out MethodInfo? m))
            {
                for (Type? t = type; t is not null && m is null; t = t.BaseType)
                    m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                Methods[(type, name)] = m;
            }
            return m;
        }
    }

    private sealed class Pending(Component owner, string name, Action action, double due, float interval)
    {
        public Component Owner { get; } = owner;
        public string Name { get; } = name;
        public Action Action { get; } = action;
        public double Due { get; set; } = due;
        public float Interval { get; } = interval;
        public bool Cancelled { get; set; }
    }
}
