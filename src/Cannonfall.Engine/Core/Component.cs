using System.Collections;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Scheduling;
using Cannonfall.Engine.Storage;

namespace Cannonfall.Engine.Core;

/// <summary>
/// Base of every component. Lifecycle, in the order the engine calls it (all on the main loop):
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the object is first active in the hierarchy (at once for an object
/// switched on later). Creation batches (a scene load, a copy, a switch-on) run sorted by
/// <see cref="ExecutionOrderAttribute"/>, then by the order the components were added (scene file order).</item>
/// <item><see cref="OnEnabled"/> once every <see cref="OnCreated"/> of the same batch has run (so it can use what its
/// neighbours made in theirs), and whenever the component or its object becomes enabled and active again;
/// <see cref="OnDisabled"/> when it stops being so.</item>
/// <item><see cref="BeforeFirstFrame"/>: once, in the start pass at the beginning of a frame, before the interface runs
/// that frame's clicks (so a method a button calls finds its component started) and before the component's
/// first <see cref="OnPhysicsStep"/> and first <see cref="OnFrame"/>. Same ordering as creation; what a start
/// switches on is created at once and starts in the same pass, in its place in the order; what a click
/// switches on starts right after the clicks. An object whose removal is pending (or below one) never starts.</item>
/// <item><see cref="OnPhysicsStep"/>: every physics step, before the simulation steps.</item>
/// <item><see cref="OnTriggerEntered"/> and <see cref="OnContactBegan"/>: after the simulation step.</item>
/// <item><see cref="OnFrame"/>: once per frame, after the physics steps. Frame and physics-step calls run in
/// start order.</item>
/// <item><see cref="OnRemoved"/>: when the object is removed (end of frame), after <see cref="OnDisabled"/>.</item>
/// </list>
/// An exception thrown from any of these is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    // The engine's own state of the component; a copy of a template starts with its own (see ObjectCopier).
    private SceneObject? owner;
    private bool enabled = true;
    private ComponentTraits? traits;
    /// <summary>Faults reported per <see cref="CallPoint"/>, made at the first fault.</summary>
    private int[]? faultCounts;
    internal bool awoken;
    internal bool started;
    internal bool isEnabledAndActive;
    internal bool inStartQueue;
    internal bool destroyed;
    internal long sequence;
    internal List<Sequence>? sequences;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached to an object");
    public Transform Transform => SceneObject.Transform;
    public GameRuntime Runtime => SceneObject.Runtime;

    /// <summary>The object's tag, read through for brevity.</summary>
    public string Tag => SceneObject.Tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.Runtime.Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>True when enabled, its object is active in the hierarchy and it has not been removed.</summary>
    public bool IsActiveAndEnabled => isEnabledAndActive;

    /// <summary>True once the component or its object has been removed. Use <see cref="EngineObject.Exists(Component?)"/>.</summary>
    public bool IsDestroyed => destroyed || (owner?.IsDestroyed ?? false);

    internal void Attach(SceneObject gameObject) => owner = gameObject;

    /// <summary>What the engine knows of this component's class (order, overridden hooks).</summary>
    internal ComponentTraits Traits => traits ??= ComponentTraits.Of(GetType());

    /// <summary>Counts one more fault at <paramref name="point"/> and returns the count so far.</summary>
    internal int CountFault(CallPoint point)
    {
        faultCounts ??= new int[Enum.GetValues<CallPoint>().Length];
        return ++faultCounts[(int)point];
    }

    // Shorthands to the runtime, so game code reads like game code.
    protected Clock Time => Runtime.Time;
    protected InputState Input => Runtime.Input;
    protected GameLog Log => Runtime.Log;
    protected PreferencesStore Prefs => Runtime.Prefs;
    protected GameRandom Random => Runtime.Random;
    protected PhysicsWorld Physics => Runtime.Physics;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void BeforeFirstFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnContactBegan(Collision collision) { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnRemoved() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public SceneObject Spawn(SceneObject template) => Runtime.Spawn(template);

    public SceneObject Spawn(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Runtime.Spawn(template, position, rotation, parent);

    /// <summary>Removes an object at the end of this frame, or <paramref name="delay"/> seconds of game time from now.</summary>
    public void Destroy(SceneObject target, float delay = 0f) => Runtime.Destroy(target, delay);

    /// <summary>Starts a timed sequence. Its first step runs now, up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Runtime.Scheduler.Start(this, routine);

    public void StopSequence(Sequence routine) => Runtime.Scheduler.Stop(routine);

    public void StopAllSequences() => Runtime.Scheduler.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> game seconds.
    /// Every request adds one pending call.</summary>
    public void CallLater(string methodName, float delay) => Runtime.Invoker.Schedule(this, methodName, delay, 0f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> and then every <paramref name="interval"/> seconds,
    /// at most once per frame, until cancelled or the object is removed.</summary>
    public void CallRepeating(string methodName, float delay, float interval)
    {
        if (Durations.Require(interval, nameof(interval), "a repeating call's interval") == 0f)
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "a repeating call needs an interval above 0");
        Runtime.Invoker.Schedule(this, methodName, delay, interval);
    }

    public void CancelCalls(string methodName) => Runtime.Invoker.Cancel(this, methodName);

    public void CancelCalls() => Runtime.Invoker.Cancel(this, null);

    public bool IsCallPending(string methodName) => Runtime.Invoker.IsPending(this, methodName);

    public override string ToString() => owner is null ? GetType().Name : $"{GetType().Name} on {owner.Path}";
}
