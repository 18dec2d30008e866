using System.Numerics;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Scenes;
using Cannonfall.Engine.Scheduling;
using Cannonfall.Engine.Storage;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Core;

/// <summary>
/// One running game: its objects, clock, input, physics, interface, timers and preferences. A host (the
/// desktop window, the headless runner, a test) feeds it input and calls <see cref="RunFrame"/>.
///
/// One frame, in this order: (1) the input the host wrote is settled for the frame, then the callbacks posted to
/// <see cref="MainLoop"/> since the last frame run; (2) the start pass;
/// (3) the interface takes the presses that land on its elements and runs their clicks and drags, then a
/// start pass for whatever those switched on; (4) zero or more physics steps, each: every OnPhysicsStep, the
/// simulation step, then trigger and collision reports; (5) every Update; (6) due delayed and repeating
/// calls, then timed sequences whose wait has ended; (7) tweens; (8) end of frame: removals, a pending scene
/// load, a preferences flush. Drawing is the host's, after that.
/// Starts come before the interface so that a click in the first frame of a scene (a quick press and release
/// right after a load) finds every component it calls started. A start therefore sees the frame's press
/// before the interface has claimed it (<see cref="InputState.RawPointerWentDown"/> and
/// <see cref="InputState.PointerWentDown"/> agree there); everything after the interface sees the claim.
/// </summary>
public sealed partial class GameRuntime : IDisposable
{
    /// <summary>Physics steps a single frame may run; time beyond that is dropped so a slow frame cannot snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private readonly List<SceneObject> roots = [];
    private readonly List<PendingRemoval> removals = [];
    private readonly Dictionary<(Component, CallPoint), int> faultCounts = [];
    private readonly DataDirectoryLock dataLock;
    private string? pendingScene;
    private double accumulator;
    private bool disposed;

    public GameRuntime(RuntimeOptions options)
    {
        Options = options;
        Log = options.Log ?? new GameLog();
        Time = new Clock();
        Random = new GameRandom(options.Seed);
        Input = new InputState();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Lifecycle = new Lifecycle(this);
        Scheduler = new SequenceScheduler(this);
        Invoker = new CallScheduler(this);
        Notice = new ScreenNotice(Time);
        dataLock = DataDirectoryLock.Acquire(options.DataDirectory, Log);
        Prefs = new PreferencesStore(options.DataDirectory, Log, Notice);
        Services = new ServiceRegistry();
        MainLoop = new MainLoopQueue(Log);
        Registry = options.Registry ?? ComponentRegistry.ForAssemblies(typeof(GameRuntime).Assembly);
        Scenes = options.Scenes;
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Tweens = new TweenRunner(this);
    }

    public RuntimeOptions Options { get; }
    public GameLog Log { get; }
    public Clock Time { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public ScreenInfo Screen { get; }
    public PreferencesStore Prefs { get; }

    /// <summary>The engine's short message to the player, drawn over the interface (a save that failed).</summary>
    public ScreenNotice Notice { get; }
    public ServiceRegistry Services { get; }

    /// <summary>Where work finished on other threads is handed back to the main loop (see <see cref="MainLoopQueue"/>).</summary>
    public MainLoopQueue MainLoop { get; }
    public ComponentRegistry Registry { get; }
    public SceneCatalog? Scenes { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public TweenRunner Tweens { get; }

    /// <summary>Cameras that are enabled on active objects, in the order they were enabled (see <see cref="Rendering.Camera.Main"/>).</summary>
    internal List<Rendering.Camera> EnabledCameras { get; } = [];

    internal Lifecycle Lifecycle { get; }
    internal SequenceScheduler Scheduler { get; }
    internal CallScheduler Invoker { get; }

    /// <summary>The name of the scene loaded last ("" before any).</summary>
    public string ActiveSceneName { get; private set; } = "";

    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Makes an empty active object at the scene root (or under <paramref name="parent"/>) and puts it in the world.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, keepWorldPose: false);
            o.InWorld = parent.SceneObject.InWorld;
            o.ActiveInHierarchy = parent.SceneObject.ActiveInHierarchy;
        }
        else
        {
            o.InWorld = true;
            o.ActiveInHierarchy = true;
            roots.Add(o);
        }
        return o;
    }

    /// <summary>Builds an object outside the world; <see cref="Commit"/> puts it in. Used by the loader and the copier.</summary>
    internal SceneObject CreateDetached(string name) => new(this, name);

    /// <summary>Puts a detached root (built while creation was suspended) into the world and creates what is active.</summary>
    internal void Commit(SceneObject root, Transform? parent)
    {
        MarkInWorld(root);
        if (parent is null) roots.Add(root);
        else root.Transform.SetParent(parent, keepWorldPose: false);
    }

    private static void MarkInWorld(SceneObject o)
    {
        o.InWorld = true;
        foreach (Transform child in o.Transform.ChildList) MarkInWorld(child.SceneObject);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>Finds an active object by name, or by a slash path from a root ("Canvas/ShopPanel").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            SceneObject? found = FindByPath(nameOrPath);
            return found is { ActiveInHierarchy: true } ? found : null;
        }
        foreach (SceneObject root in roots)
        {
            SceneObject? hit = FindActiveByName(root, nameOrPath);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>An object by its full path, active or not.</summary>
    public SceneObject? FindByPath(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (SceneObject root in roots)
        {
            if (root.Name != first) continue;
            if (slash < 0) return root;
            Transform? t = root.Transform.Find(path[(slash + 1)..]);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }

    private static SceneObject? FindActiveByName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (Transform child in o.Transform.ChildList)
        {
            SceneObject? hit = FindActiveByName(child.SceneObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The first active object with the tag, in hierarchy order.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject root in roots)
        {
            SceneObject? hit = FindTag(root, tag);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static SceneObject? FindTag(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.CompareTag(tag)) return o;
        foreach (Transform child in o.Transform.ChildList)
        {
            SceneObject? hit = FindTag(child.SceneObject, tag);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Appends every active object with the tag, in hierarchy order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (SceneObject root in roots) CollectTag(root, tag, results);
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.CompareTag(tag)) results.Add(o);
        foreach (Transform child in o.Transform.ChildList) CollectTag(child.SceneObject, tag, results);
    }

    /// <summary>The first active, enabled component of the type anywhere in the world, in hierarchy order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (SceneObject root in roots)
        {
            T? hit = FindFirstIn<T>(root);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static T? FindFirstIn<T>(SceneObject o) where T : class
    {
        if (!o.ActiveInHierarchy) return null;
        List<Component> own = o.ComponentList;
        for (int i = 0; i < own.Count; i++)
            if (own[i] is T match && own[i].IsActiveAndEnabled) return match;
        List<Transform> children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            T? hit = FindFirstIn<T>(children[i].SceneObject);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Appends every component of the type on active objects.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (SceneObject root in roots) root.GetComponentsInChildren(results);
    }

    /// <summary>Walks every object in the world, active or not, depth first.</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        foreach (SceneObject root in roots.ToArray()) Walk(root, visit);
    }

    private static void Walk(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        foreach (Transform child in o.Transform.ChildList.ToArray()) Walk(child.SceneObject, visit);
    }

    public SceneObject Spawn(SceneObject template) => Spawn(template, null, null, null);

    public SceneObject Spawn(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Spawn(template, (Vector3?)position, rotation, parent);

    /// <summary>
    /// Copies <paramref name="template"/> and its children with every component's fields; references that point
    /// inside the template point to the copies. The copy is named "NAME(Clone)"; if it is active it is created now.
    /// </summary>
    public SceneObject Spawn(SceneObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"cannot copy removed object {template.Name}");
        Lifecycle.Suspend();
        SceneObject copy;
        try
        {
            copy = ObjectCopier.Copy(this, template);
            copy.Name = template.Name + "(Clone)";
            if (parent is not null) copy.Transform.SetParent(parent, keepWorldPose: false);
            if (position is { } p) copy.Transform.Position = p;
            if (rotation is { } r) copy.Transform.Rotation = r;
        }
        finally
        {
            Lifecycle.Resume();
        }
        if (parent is not null) MarkInWorld(copy);
        else Commit(copy, null);
        Lifecycle.Activate(copy);
        return copy;
    }

    /// <summary>
    /// Removes <paramref name="target"/> (and its children) at the end of the frame in which
    /// <paramref name="delay"/> game seconds have passed. The earliest pending removal wins.
    /// </summary>
    public void Destroy(SceneObject target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        if (float.IsNaN(delay) || delay < 0f) delay = 0f;
        double due = Time.Time + delay;
        for (int i = 0; i < removals.Count; i++)
        {
            if (removals[i].Target != target) continue;
            if (due < removals[i].Due) removals[i] = new PendingRemoval(target, due);
            if (delay == 0f) target.RemovalDue = true;
            return;
        }
        removals.Add(new PendingRemoval(target, due));
        if (delay == 0f) target.RemovalDue = true;
    }

    /// <summary>Marks a root object to be kept when another scene is loaded.</summary>
    public void KeepOnLoad(SceneObject target)
    {
        SceneObject root = target;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.SceneObject;
        root.SurvivesLoad = true;
    }

    /// <summary>Loads the scene at the end of this frame: everything but the survivors is removed first.</summary>
    public void LoadScene(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        pendingScene = sceneName;
    }

    /// <summary>Loads a scene straight away (the host's first scene). Throws <see cref="SceneLoadException"/> on bad data,
    /// leaving the world as it was.</summary>
    public void LoadSceneNow(string sceneNameOrPath)
    {
        SceneDocument doc = SceneLoader.Parse(this, ResolveScenePath(sceneNameOrPath));
        ReplaceWorldWith(doc);
    }

    private string ResolveScenePath(string sceneNameOrPath)
    {
        if (sceneNameOrPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || sceneNameOrPath.Contains(System.IO.Path.DirectorySeparatorChar))
            return sceneNameOrPath;
        if (Scenes is null) throw new SceneLoadException(sceneNameOrPath, null, null, null, "no scene folder is configured");
        return Scenes.PathOf(sceneNameOrPath);
    }

    private void ReplaceWorldWith(SceneDocument doc)
    {
        foreach (SceneObject root in roots.ToArray())
            if (!root.SurvivesLoad) Lifecycle.DestroyNow(root);
        for (int i = removals.Count - 1; i >= 0; i--)
            if (removals[i].Target.IsDestroyed) removals.RemoveAt(i);
        Lifecycle.Compact();
        Ui.OnSceneUnloaded();
        ActiveSceneName = doc.Name;
        doc.CommitInto(this);
    }

    public void RunFrame(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f) deltaSeconds = 0f;
        Time.BeginFrame(deltaSeconds);

        // 1. Input was written by the host; work finished off the main loop comes back here.
        Input.Settle();
        MainLoop.Run();

        // 2. Start pass, before anything the input can cause.
        Lifecycle.RunStarts();

        // 3. The interface takes the presses that land on it and calls its buttons; what a click switched on
        // starts now, before the physics steps and frame calls of this frame.
        Ui.ProcessInput();
        Lifecycle.RunStarts();

        // 4. Physics steps from the accumulator.
        accumulator += Time.DeltaTime;
        int steps = 0;
        while (accumulator >= Clock.FixedStep - 1e-9 && steps < MaxPhysicsStepsPerFrame)
        {
            accumulator -= Clock.FixedStep;
            steps++;
            Time.BeginFixedStep();
            List<Component> fixedList = Lifecycle.PhysicsSteppers;
            int count = fixedList.Count;
            for (int i = 0; i < count; i++)
            {
                Component c = fixedList[i];
                if (c.isEnabledAndActive) Call(c, CallPoint.OnPhysicsStep);
            }
            Physics.Step(Clock.FixedStep);
            Time.EndFixedStep();
        }
        // Capped with whole steps still owed: drop them (and the fraction) rather than carry a debt into later frames.
        if (accumulator >= Clock.FixedStep - 1e-9) accumulator = 0;

        // 5. Frame calls.
        List<Component> updaters = Lifecycle.Updaters;
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = updaters[i];
            if (c.isEnabledAndActive) Call(c, CallPoint.OnFrame);
        }

        // 6. Timers.
        Invoker.RunDue();
        Scheduler.RunDue();

        // 7. Tweens.
        Tweens.Update(Time.DeltaTime);

        // 8. End of frame.
        EndOfFrame();
        Input.EndFrame();
    }

    private void EndOfFrame()
    {
        RunDueRemovals();

        if (pendingScene is { } next)
        {
            pendingScene = null;
            try
            {
                SceneDocument doc = SceneLoader.Parse(this, ResolveScenePath(next));
                ReplaceWorldWith(doc);
            }
            catch (SceneLoadException e)
            {
                Log.Error($"Scene \"{next}\" could not be loaded: {e.Message}");
            }
            // Removals the new scene asked for while it was created (a second copy of a kept manager removing
            // itself) belong to this end of frame too, so no frame ever sees them.
            RunDueRemovals();
        }

        Lifecycle.Compact();
        Scheduler.Compact();
        Prefs.FlushIfChanged();
    }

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
        if (removedAny)
        {
            // Anything below a removed object went with it.
            for (int i = removals.Count - 1; i >= 0; i--)
                if (removals[i].Target.IsDestroyed) removals.RemoveAt(i);
        }
    }

    /// <summary>Calls one lifecycle point, keeping a faulty component from stopping the frame.</summary>
    internal void Call(Component c, CallPoint point)
    {
        try
        {
            switch (point)
            {
                case CallPoint.OnCreated: c.OnCreated(); break;
                case CallPoint.OnEnabled: c.OnEnabled(); break;
                case CallPoint.BeforeFirstFrame: c.BeforeFirstFrame(); break;
                case CallPoint.OnPhysicsStep: c.OnPhysicsStep(); break;
                case CallPoint.OnFrame: c.OnFrame(); break;
                case CallPoint.OnDisabled: c.OnDisabled(); break;
                case CallPoint.OnRemoved: c.OnRemoved(); break;
            }
        }
        catch (Exception e)
        {
            ReportFault(c, point, e);
        }
    }

    /// <summary>Logs an exception from a component: in full the first time, then as a count.</summary>
    internal void ReportFault(Component c, CallPoint point, Exception e)
    {
        var key = (c, point);
        faultCounts.TryGetValue(key, out int count);
        faultCounts[key] = ++count;
        string where = c.SceneObject.Path;
        if (count == 1)
            Log.Error($"{c.GetType().Name}.{point} on \"{where}\" threw {e}");
        else if ((count & (count - 1)) == 0)
            Log.Error($"{c.GetType().Name}.{point} on \"{where}\" threw {e.GetType().Name} again ({count} times so far)");
    }

    /// <summary>Writes the preferences, releases the physics world and lets another game use the data directory.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Prefs.Flush();
        Physics.Dispose();
        dataLock.Dispose();
    }

    private readonly record struct PendingRemoval(SceneObject Target, double Due);
}
