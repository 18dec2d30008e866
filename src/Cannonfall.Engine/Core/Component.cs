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

    /// <summary>The object the component is on. Throws <see cref="InvalidOperationException"/> before it is added to one.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component is not attached to an object");

    /// <summary>The transform of the component's object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The game the component's object belongs to.</summary>
    public GameRuntime Runtime => SceneObject.Runtime;

    /// <summary>The object's tag, read through for brevity.</summary>
    public string Tag => SceneObject.Tag;

    /// <summary>
    /// The component's own switch (true for a new component, or as the scene file says). Switching it off calls
    /// <see cref="OnDisabled"/> at once if the component was running, and the engine stops calling its frame and
    /// physics-step hooks; switching it on again calls <see cref="OnEnabled"/> if its object is active. Main loop only.
    /// </summary>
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

    /// <summary>The object the component is on, or null before it is added to one.</summary>
    internal SceneObject? Owner => owner;

    /// <summary>What the engine knows of this component's class (order, overridden hooks).</summary>
    internal ComponentTraits Traits => traits ??= ComponentTraits.Of(GetType());

    /// <summary>Counts one more fault at <paramref name="point"/> and returns the count so far.</summary>
    internal int CountFault(CallPoint point)
    {
        faultCounts ??= new int[Enum.GetValues<CallPoint>().Length];
        return ++faultCounts[(int)point];
    }

    /// <summary>The game's clocks (<see cref="GameRuntime.Time"/>).</summary>
    protected Clock Time => Runtime.Time;

    /// <summary>This frame's input (<see cref="GameRuntime.Input"/>).</summary>
    protected InputState Input => Runtime.Input;

    /// <summary>The game's log (<see cref="GameRuntime.Log"/>).</summary>
    protected GameLog Log => Runtime.Log;

    /// <summary>The saved preferences (<see cref="GameRuntime.Prefs"/>).</summary>
    protected PreferencesStore Prefs => Runtime.Prefs;

    /// <summary>The game's seeded random draws (<see cref="GameRuntime.Random"/>).</summary>
    protected GameRandom Random => Runtime.Random;

    /// <summary>The physics world (<see cref="GameRuntime.Physics"/>).</summary>
    protected PhysicsWorld Physics => Runtime.Physics;

    // The hooks below do nothing here: a component overrides the ones it needs, and the engine calls only the frame,
    // physics-step and report hooks a class overrides. The order and the moments are in the type's remarks.

    /// <summary>Once, when the object is first active in the hierarchy, before <see cref="OnEnabled"/>. Does nothing unless overridden.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Each time the component starts running: enabled, on an active object. Does nothing unless overridden.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Once, in the start pass of the frame after the component first runs, before its first
    /// <see cref="OnPhysicsStep"/> and <see cref="OnFrame"/>. Does nothing unless overridden.</summary>
    protected internal virtual void BeforeFirstFrame() { }

    /// <summary>Every physics step while running, before the simulation steps; <see cref="Clock.DeltaTime"/> reads the
    /// fixed step. Does nothing unless overridden.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Once per frame while running, after the frame's physics steps. Does nothing unless overridden.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>A collider of this object (or of the body on it) and <paramref name="other"/> began to overlap, one of them a
    /// trigger volume; after the physics step, once per new pair. Does nothing unless overridden.</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }

    /// <summary>A collider of this object (or of the body on it) began touching another; after the physics step, once per
    /// new pair. The collision's values are a copy, valid for good. Does nothing unless overridden.</summary>
    protected internal virtual void OnContactBegan(Collision collision) { }

    /// <summary>Each time the component stops running: switched off, its object switched off, or before removal.
    /// Does nothing unless overridden.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Once, when the object is removed (at the end of a frame), after <see cref="OnDisabled"/>; only for a
    /// component that was created. Does nothing unless overridden.</summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>The first live component of type <typeparamref name="T"/> on this component's object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Copies <paramref name="template"/> (see <see cref="GameRuntime.Spawn(SceneObject)"/>).</summary>
    public SceneObject Spawn(SceneObject template) => Runtime.Spawn(template);

    /// <summary>Copies <paramref name="template"/> at a world pose (see <see cref="GameRuntime.Spawn(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>).</summary>
    public SceneObject Spawn(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Runtime.Spawn(template, position, rotation, parent);

    /// <summary>Removes an object at the end of this frame, or <paramref name="delay"/> seconds of game time from now
    /// (see <see cref="GameRuntime.Destroy"/>).</summary>
    public void Destroy(SceneObject target, float delay = 0f) => Runtime.Destroy(target, delay);

    /// <summary>Starts a timed sequence owned by this component. Its first step runs now, up to its first wait; it
    /// resumes in the timer phase of the frame its wait ends in, and stops with the component (switched off or removed).</summary>
    public Sequence StartSequence(IEnumerator<Wait> routine) => Runtime.Scheduler.Start(this, routine);

    /// <summary>Stops one of this component's sequences where it waits; a stopped or null sequence is left alone. A
    /// sequence of another component is refused (<see cref="ArgumentException"/>).</summary>
    public void StopSequence(Sequence? routine)
    {
        if (routine is not null && routine.Owner != this)
            throw new ArgumentException($"the sequence belongs to {routine.Owner}, not to {this}", nameof(routine));
        SequenceScheduler.Stop(routine);
    }

    /// <summary>Stops every sequence of this component.</summary>
    public void StopAllSequences() => SequenceScheduler.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component (public or not) in the timer
    /// phase of the first frame at least <paramref name="delay"/> game seconds from now. Every request adds one pending
    /// call; pending calls die with the object. A method that does not exist is one log line and no call; the delay
    /// follows the engine's rule for durations (finite, 0 or more).</summary>
    public void CallLater(string methodName, float delay) => Runtime.Invoker.Schedule(this, methodName, delay, 0f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/> and then every <paramref name="interval"/> game
    /// seconds, at most once per frame (an interval shorter than the frame does not catch up), until cancelled or the
    /// object is removed. The interval must be finite and above 0.</summary>
    public void CallRepeating(string methodName, float delay, float interval)
    {
        if (Durations.Require(interval, nameof(interval), "a repeating call's interval") == 0f)
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "a repeating call needs an interval above 0");
        Runtime.Invoker.Schedule(this, methodName, delay, interval);
    }

    /// <summary>Cancels every pending delayed and repeating call of this component to <paramref name="methodName"/>.</summary>
    public void CancelCalls(string methodName) => Runtime.Invoker.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed and repeating call of this component.</summary>
    public void CancelCalls() => Runtime.Invoker.Cancel(this, null);

    /// <summary>True while a delayed or repeating call of this component to <paramref name="methodName"/> is pending.</summary>
    public bool IsCallPending(string methodName) => Runtime.Invoker.IsPending(this, methodName);

    /// <summary>The class name and the object's path, as log lines name a component.</summary>
    public override string ToString() => owner is null ? GetType().Name : $"{GetType().Name} on {owner.Path}";
}
