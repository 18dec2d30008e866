using Cannonfall.Engine.Scheduling;

namespace Cannonfall.Engine.Core;

/// <summary>
/// Creation, enabling, start and removal of components, and the lists the frame loop walks.
/// Everything here runs on the main loop.
/// </summary>
internal sealed class Lifecycle(GameRuntime runtime)
{
    private readonly List<Component> startQueue = [];
    private readonly List<Component> startBatch = [];

    // Scratch lists for hierarchy walks and creation batches. Game code runs inside a walk (OnDisabled, OnCreated) and
    // may start another one, so each walk rents its own list; after warm-up switching objects allocates nothing.
    private readonly Stack<List<SceneObject>> objectLists = [];
    private readonly Stack<List<Component>> componentLists = [];
    private long sequence;
    private int suspended;

    internal readonly List<Component> Updaters = [];
    internal readonly List<Component> PhysicsSteppers = [];

    internal long NextSequence() => ++sequence;

    /// <summary>While suspended, nothing is created; the loader and the copier build whole hierarchies first.</summary>
    internal void Suspend() => suspended++;

    internal void Resume() => suspended--;

    internal void ComponentAdded(Component component)
    {
        SceneObject owner = component.SceneObject;
        if (suspended > 0 || !owner.InWorld || !owner.ActiveInHierarchy) return;
        List<Component> batch = RentComponents();
        batch.Add(component);
        RunCreation(batch);
        Return(batch);
    }

    /// <summary>Creates (once) and enables every component below <paramref name="root"/> that is now active, in the documented order.</summary>
    internal void Activate(SceneObject root)
    {
        if (suspended > 0) return;
        UpdateActiveFlags(root, root.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
        CollectAndRun(root);
    }

    /// <summary>Creates the active parts of several new roots (a loaded scene) in one ordered batch.</summary>
    internal void ActivateMany(IReadOnlyList<SceneObject> roots)
    {
        if (suspended > 0) return;
        List<Component> batch = RentComponents();
        foreach (SceneObject root in roots)
        {
            UpdateActiveFlags(root, true);
            CollectActiveComponents(root, batch);
        }
        RunCreation(batch);
        Return(batch);
    }

    internal void RefreshHierarchy(SceneObject gameObject)
    {
        if (gameObject.IsDestroyed) return;
        bool parentActive = gameObject.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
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
            List<SceneObject> walk = RentObjects();
            CollectDepthFirst(gameObject, walk);
            foreach (SceneObject o in walk) o.ActiveInHierarchy = false;
            // Switching off: disable components and stop their timed sequences, children included.
            for (int i = 0; i < walk.Count; i++)
            {
                List<Component> list = walk[i].ComponentList;
                for (int c = 0; c < list.Count; c++)
                {
                    Component comp = list[c];
                    SequenceScheduler.StopAll(comp);
                    SetEnabledAndActive(comp, false);
                }
            }
            Return(walk);
        }
    }

    internal void ParentChanged(SceneObject gameObject)
    {
        if (gameObject.InWorld) RefreshHierarchy(gameObject);
        else UpdateActiveFlags(gameObject, gameObject.Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
    }

    internal void RefreshEnabled(Component component)
    {
        if (!component.awoken || component.destroyed) return;
        SetEnabledAndActive(component, component.Enabled && component.SceneObject.ActiveInHierarchy);
    }

    private void CollectAndRun(SceneObject root)
    {
        List<Component> batch = RentComponents();
        CollectActiveComponents(root, batch);
        RunCreation(batch);
        Return(batch);
    }

    /// <summary>Appends, depth first, the live components of every object below <paramref name="o"/> that is active in the hierarchy.</summary>
    private static void CollectActiveComponents(SceneObject o, List<Component> into)
    {
        var collector = new ComponentCollector<Component>(into);
        TreeWalker.Walk(o, WalkScope.Active, ref collector);
    }

    /// <summary>Every OnCreated of the batch, in order, then every OnEnabled: an OnEnabled can rely on its whole batch being created.
    /// The batch is the caller's own list; a nested activation (an OnCreated switching an object on) runs its own.</summary>
    private void RunCreation(List<Component> batch)
    {
        SortByOrder(batch);
        for (int i = 0; i < batch.Count; i++)
        {
            Component c = batch[i];
            if (c.destroyed || !c.SceneObject.ActiveInHierarchy) continue;
            if (!c.awoken)
            {
                c.awoken = true;
                runtime.Call(c, CallPoint.OnCreated);
            }
        }
        for (int i = 0; i < batch.Count; i++)
        {
            Component c = batch[i];
            if (c.destroyed || !c.awoken) continue;
            SetEnabledAndActive(c, c.Enabled && c.SceneObject.ActiveInHierarchy);
        }
    }

    private void SetEnabledAndActive(Component c, bool value)
    {
        if (c.isEnabledAndActive == value) return;
        c.isEnabledAndActive = value;
        c.SceneObject.StructureChanged();
        if (value)
        {
            runtime.Call(c, CallPoint.OnEnabled);
            if (!c.started && !c.inStartQueue)
            {
                c.inStartQueue = true;
                startQueue.Add(c);
            }
        }
        else
        {
            runtime.Call(c, CallPoint.OnDisabled);
        }
    }

    /// <summary>The start pass: starts, in order, everything waiting; what a start switches on joins the pass in its place in the order.</summary>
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
                if (RemovalDue(c.SceneObject)) continue;       // removed at the end of this frame: never starts
                c.started = true;
                ComponentTraits traits = c.Traits;
                if (traits.HasOnFrame) Updaters.Add(c);
                if (traits.HasPhysicsStep) PhysicsSteppers.Add(c);
                runtime.Call(c, CallPoint.BeforeFirstFrame);
                if (startQueue.Count > 0 && i + 1 < startBatch.Count)
                {
                    // This start switched something on. Merge what is left of the batch with the new arrivals and
                    // sort again, so a component with a lower order (a layout's obstacle set switched on by the
                    // layout picker) still starts before the later-ordered rest of this pass (the ground check).
                    for (int j = i + 1; j < startBatch.Count; j++) startQueue.Add(startBatch[j]);
                    break;
                }
            }
        }
        // The scratch list would otherwise hold the last batch until the next start pass, removed components included.
        startBatch.Clear();
    }

    private static bool RemovalDue(SceneObject o)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.RemovalDue) return true;
        return false;
    }

    /// <summary>Removes an object and everything below it: disable, removal calls, bodies leave at once.</summary>
    internal void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed) return;
        List<SceneObject> doomed = RentObjects();
        CollectDepthFirst(root, doomed);
        foreach (SceneObject o in doomed)
        {
            foreach (Component c in o.ComponentList)
            {
                SequenceScheduler.StopAll(c);
                SetEnabledAndActive(c, false);
            }
            o.ActiveInHierarchy = false;
        }
        foreach (SceneObject o in doomed)
        {
            foreach (Component c in o.ComponentList)
            {
                if (c.awoken) runtime.Call(c, CallPoint.OnRemoved);
                c.destroyed = true;
            }
            o.StructureChanged();
            o.IsDestroyed = true;
            o.InWorld = false;
            runtime.Invoker.CancelObject(o);
        }
        Return(doomed);
        root.Transform.DetachFromParentForRemoval();
        runtime.RemoveRoot(root);
    }

    /// <summary>Drops removed entries from the call lists; runs at the end of the frame.</summary>
    internal void Compact()
    {
        CompactList(Updaters);
        CompactList(PhysicsSteppers);
    }

    private List<SceneObject> RentObjects() => objectLists.TryPop(out List<SceneObject>? list) ? list : [];

    private List<Component> RentComponents() => componentLists.TryPop(out List<Component>? list) ? list : [];

    private void Return(List<SceneObject> list)
    {
        list.Clear();
        objectLists.Push(list);
    }

    private void Return(List<Component> list)
    {
        list.Clear();
        componentLists.Push(list);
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

    /// <summary>Works out the hierarchy flag of <paramref name="root"/> (under a parent whose flag is <paramref name="parentActive"/>)
    /// and of everything below it.</summary>
    private static void UpdateActiveFlags(SceneObject root, bool parentActive)
    {
        var update = new ActiveFlagUpdate(root, parentActive);
        TreeWalker.Walk(root, WalkScope.All, ref update);
    }

    private static void CollectDepthFirst(SceneObject o, List<SceneObject> into)
    {
        var collector = new ObjectCollector(into);
        TreeWalker.Walk(o, WalkScope.All, ref collector);
    }

    private static readonly Comparison<Component> ByOrder = static (a, b) =>
    {
        int oa = a.Traits.Order, ob = b.Traits.Order;
        return oa != ob ? oa.CompareTo(ob) : a.sequence.CompareTo(b.sequence);
    };

    private static void SortByOrder(List<Component> items) => items.Sort(ByOrder);

    /// <summary>An object is active in the hierarchy when it is not removed, its own flag is on and its parent is active;
    /// the walk reaches a parent before its children, so the parent's flag is already current.</summary>
    private readonly struct ActiveFlagUpdate(SceneObject root, bool rootParentActive) : ITreeVisitor
    {
        public bool Visit(SceneObject o)
        {
            bool parentActive = o == root ? rootParentActive : o.Transform.Parent!.SceneObject.ActiveInHierarchy;
            o.ActiveInHierarchy = !o.IsDestroyed && parentActive && o.ActiveSelf;
            return true;
        }
    }
}
