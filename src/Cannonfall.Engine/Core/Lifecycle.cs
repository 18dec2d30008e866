using System.Reflection;

namespace Cannonfall.Engine.Core;

/// <summary>
/// Creation, enabling, start and removal of components, and the lists the frame loop walks.
/// Everything here runs on the main loop.
/// </summary>
internal sealed class Lifecycle(GameRuntime runtime)
{
    private static readonly Dictionary<Type, TypeTraits> traitsByType = [];
    private static readonly Lock traitsLock = new();

    private readonly List<Component> startQueue = [];
    private readonly List<Component> startBatch = [];
    private readonly List<Component> createBatch = [];
    private readonly List<GameObject> walk = [];
    private long sequence;
    private int suspended;

    internal readonly List<Component> Updaters = [];
    internal readonly List<Component> FixedUpdaters = [];

    internal long NextSequence() => ++sequence;

    internal static TypeTraits Traits(Type type)
    {
        lock (traitsLock)
        {
            if (!traitsByType.TryGetValue(type, out TypeTraits? traits))
            {
                traits = new TypeTraits(type);
                traitsByType[type] = traits;
            }
            return traits;
        }
    }

    /// <summary>While suspended, nothing is created; the loader and the copier build whole hierarchies first.</summary>
    internal void Suspend() => suspended++;

    internal void Resume() => suspended--;

    internal void ComponentAdded(Component component)
    {
        GameObject owner = component.GameObject;
        if (suspended > 0 || !owner.InWorld || !owner.ActiveInHierarchy) return;
        createBatch.Clear();
        createBatch.Add(component);
        RunCreation();
    }

    /// <summary>Creates (once) and enables every component below <paramref name="root"/> that is now active, in the documented order.</summary>
    internal void Activate(GameObject root)
    {
        if (suspended > 0) return;
        UpdateActiveFlags(root, root.Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
        CollectAndRun(root);
    }

    /// <summary>Creates the active parts of several new roots (a loaded scene) in one ordered batch.</summary>
    internal void ActivateMany(IReadOnlyList<GameObject> roots)
    {
        if (suspended > 0) return;
        var batch = new List<Component>();
        foreach (GameObject root in roots)
        {
            UpdateActiveFlags(root, true);
            walk.Clear();
            CollectDepthFirst(root, walk);
            foreach (GameObject o in walk)
                if (o.ActiveInHierarchy)
                    foreach (Component c in o.ComponentList) if (!c.destroyed) batch.Add(c);
        }
        createBatch.Clear();
        createBatch.AddRange(batch);
        RunCreation();
    }

    internal void RefreshHierarchy(GameObject gameObject)
    {
        if (gameObject.IsDestroyed) return;
        bool parentActive = gameObject.Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        if (!gameObject.InWorld)
        {
            UpdateActiveFlags(gameObject, parentActive);
            return;
        }
        bool was = gameObject.ActiveInHierarchy;
        bool now = parentActive && gameObject.ActiveSelf;
        if (was == now) return;
        if (now)
        {
            Activate(gameObject);
        }
        else
        {
            walk.Clear();
            CollectDepthFirst(gameObject, walk);
            foreach (GameObject o in walk) o.ActiveInHierarchy = false;
            // Switching off: disable components and stop their timed sequences, children included.
            for (int i = 0; i < walk.Count; i++)
            {
                List<Component> list = walk[i].ComponentList;
                for (int c = 0; c < list.Count; c++)
                {
                    Component comp = list[c];
                    runtime.Scheduler.StopAll(comp);
                    SetEnabledAndActive(comp, false);
                }
            }
        }
    }

    internal void ParentChanged(GameObject gameObject, GameObject? _)
    {
        if (gameObject.InWorld) RefreshHierarchy(gameObject);
        else UpdateActiveFlags(gameObject, gameObject.Transform.Parent?.GameObject.ActiveInHierarchy ?? true);
    }

    internal void RefreshEnabled(Component component)
    {
        if (!component.awoken || component.destroyed) return;
        SetEnabledAndActive(component, component.Enabled && component.GameObject.ActiveInHierarchy);
    }

    private void CollectAndRun(GameObject root)
    {
        walk.Clear();
        CollectDepthFirst(root, walk);
        List<Component> batch = [];
        foreach (GameObject o in walk)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (Component c in o.ComponentList) if (!c.destroyed) batch.Add(c);
        }
        createBatch.Clear();
        createBatch.AddRange(batch);
        RunCreation();
    }

    private void RunCreation()
    {
        // Copy out: creation may switch other objects on, which runs a nested batch.
        Component[] batch = [.. createBatch];
        createBatch.Clear();
        SortByOrder(batch);
        foreach (Component c in batch)
        {
            if (c.destroyed || !c.GameObject.ActiveInHierarchy) continue;
            if (!c.awoken)
            {
                c.awoken = true;
                runtime.Call(c, CallPoint.Awake);
            }
        }
        foreach (Component c in batch)
        {
            if (c.destroyed || !c.awoken) continue;
            SetEnabledAndActive(c, c.Enabled && c.GameObject.ActiveInHierarchy);
        }
    }

    private void SetEnabledAndActive(Component c, bool value)
    {
        if (c.isEnabledAndActive == value) return;
        c.isEnabledAndActive = value;
        if (value)
        {
            runtime.Call(c, CallPoint.OnEnable);
            if (!c.started && !c.inStartQueue)
            {
                c.inStartQueue = true;
                startQueue.Add(c);
            }
        }
        else
        {
            runtime.Call(c, CallPoint.OnDisable);
        }
    }

    /// <summary>The start pass: starts, in order, everything waiting; repeats for what those starts switched on.</summary>
    internal void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            SortByOrder(startBatch);
            for (int i = 0; i < startBatch.Count; i++)
            {
                Component c = startBatch[i];
                c.inStartQueue = false;
                if (c.started || c.destroyed) continue;
                if (!c.isEnabledAndActive) continue;          // queued again when it is enabled
                if (c.GameObject.RemovalDue) continue;        // removed at the end of this frame: never starts
                c.started = true;
                TypeTraits traits = Traits(c.GetType());
                if (traits.HasUpdate) Updaters.Add(c);
                if (traits.HasFixedUpdate) FixedUpdaters.Add(c);
                runtime.Call(c, CallPoint.Start);
            }
        }
    }

    /// <summary>Removes an object and everything below it: disable, removal calls, bodies leave at once.</summary>
    internal void DestroyNow(GameObject root)
    {
        if (root.IsDestroyed) return;
        walk.Clear();
        CollectDepthFirst(root, walk);
        GameObject[] doomed = [.. walk];
        foreach (GameObject o in doomed)
        {
            foreach (Component c in o.ComponentList)
            {
                runtime.Scheduler.StopAll(c);
                if (c.isEnabledAndActive) { c.isEnabledAndActive = false; runtime.Call(c, CallPoint.OnDisable); }
            }
            o.ActiveInHierarchy = false;
        }
        foreach (GameObject o in doomed)
        {
            foreach (Component c in o.ComponentList)
            {
                if (c.awoken) runtime.Call(c, CallPoint.OnDestroy);
                c.destroyed = true;
            }
            o.IsDestroyed = true;
            o.InWorld = false;
            runtime.Invoker.CancelObject(o);
        }
        root.Transform.DetachFromParentForRemoval();
        runtime.RemoveRoot(root);
    }

    /// <summary>Drops removed entries from the call lists; runs at the end of the frame.</summary>
    internal void Compact()
    {
        CompactList(Updaters);
        CompactList(FixedUpdaters);
    }

    internal void Clear()
    {
        startQueue.Clear();
        Updaters.Clear();
        FixedUpdaters.Clear();
    }

    private static void CompactList(List<Component> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            Component c = list[r];
            if (c.destroyed) continue;
            list[w++] = c;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    private static void UpdateActiveFlags(GameObject o, bool parentActive)
    {
        o.ActiveInHierarchy = !o.IsDestroyed && parentActive && o.ActiveSelf;
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) UpdateActiveFlags(children[i].GameObject, o.ActiveInHierarchy);
    }

    internal static void CollectDepthFirst(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectDepthFirst(children[i].GameObject, into);
    }

    private static readonly Comparison<Component> byOrder = static (a, b) =>
    {
        int oa = Traits(a.GetType()).Order, ob = Traits(b.GetType()).Order;
        return oa != ob ? oa.CompareTo(ob) : a.sequence.CompareTo(b.sequence);
    };

    private static void SortByOrder(Component[] items) => Array.Sort(items, byOrder);

    private static void SortByOrder(List<Component> items) => items.Sort(byOrder);
}

/// <summary>What the engine knows about a component class: its order and which calls it overrides.</summary>
internal sealed class TypeTraits
{
    public TypeTraits(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        HasUpdate = Overrides(type, "Update");
        HasFixedUpdate = Overrides(type, "FixedUpdate");
    }

    public int Order { get; }
    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

internal enum CallPoint { Awake, OnEnable, Start, FixedUpdate, Update, OnDisable, OnDestroy, Trigger, Collision, Coroutine, Invoke, Binding }
