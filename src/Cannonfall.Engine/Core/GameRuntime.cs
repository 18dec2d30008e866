using Cannonfall.Engine.Input;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Scenes;
using Cannonfall.Engine.Scheduling;
using Cannonfall.Engine.Storage;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Core;

/// <summary>
/// One running game: its objects, clock, input, physics, interface, timers and preferences. A host (the desktop
/// window, the headless runner, a test, a benchmark) drives it through a <see cref="Hosting.FrameDriver"/>, which
/// hands it each frame's input and runs the frame (GameRuntime.Frame.cs has the order of a frame).
///
/// The type is split by concern: the objects and their lookups (GameRuntime.TreeWalks.cs), copies of templates
/// (GameRuntime.Copies.cs), removal (GameRuntime.Removal.cs), scene loads (GameRuntime.SceneSwap.cs), the frame
/// (GameRuntime.Frame.cs) and the report of faults in game code (GameRuntime.Faults.cs).
/// Everything here runs on the main loop, but for <see cref="MainLoop"/>'s <see cref="MainLoopQueue.Post"/>.
/// </summary>
public sealed partial class GameRuntime : IDisposable
{
    private readonly List<SceneObject> roots = [];
    private readonly DataDirectoryLock dataLock;
    private bool disposed;

    /// <summary>
    /// Makes a runtime with an empty world. Takes the data directory's lock (another runtime on the same folder fails
    /// with <see cref="DataDirectoryInUseException"/>) and reads the preferences file there.
    /// </summary>
    public GameRuntime(RuntimeOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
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
        Services = new ServiceRegistry(Log);
        MainLoop = new MainLoopQueue(Log);
        Registry = options.Registry ?? ComponentRegistry.ForAssemblies(typeof(GameRuntime).Assembly);
        Scenes = options.Scenes;
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Tweens = new TweenRunner(this);
    }

    /// <summary>What the host decided for this runtime.</summary>
    public RuntimeOptions Options { get; }

    /// <summary>The game's log; safe from any thread.</summary>
    public GameLog Log { get; }

    /// <summary>The game and running clocks, advanced by the frame.</summary>
    public Clock Time { get; }

    /// <summary>The game's random draws, seeded by <see cref="RuntimeOptions.Seed"/>.</summary>
    public GameRandom Random { get; }

    /// <summary>This frame's input, as the host fed it (see <see cref="InputState"/>).</summary>
    public InputState Input { get; }

    /// <summary>The window's drawable size in pixels, kept current by the host.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>The saved preferences: read at start, written at the end of a frame that changed them.</summary>
    public PreferencesStore Prefs { get; }

    /// <summary>The engine's short message to the player, drawn over the interface (a save that failed).</summary>
    public ScreenNotice Notice { get; }

    /// <summary>The platform services the host registered for game code.</summary>
    public ServiceRegistry Services { get; }

    /// <summary>Where work finished on other threads is handed back to the main loop (see <see cref="MainLoopQueue"/>).</summary>
    public MainLoopQueue MainLoop { get; }

    /// <summary>The component classes scene files may name.</summary>
    public ComponentRegistry Registry { get; }

    /// <summary>The folder of scenes loaded by name, if the host gave one.</summary>
    public SceneCatalog? Scenes { get; }

    /// <summary>The physics world of the scene's bodies and colliders.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The interface: canvases, layout, presses and the draw list.</summary>
    public UiSystem Ui { get; }

    /// <summary>The running slides of interface rectangles.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>Cameras that are enabled on active objects, in the order they were enabled (see <see cref="Rendering.Camera.Main"/>).</summary>
    internal List<Rendering.Camera> EnabledCameras { get; } = [];

    internal Lifecycle Lifecycle { get; }
    internal SequenceScheduler Scheduler { get; }
    internal CallScheduler Invoker { get; }

    /// <summary>The root objects of the world, in the order they joined it.</summary>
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
        var mark = new InWorldMarker();
        TreeWalker.Walk(o, WalkScope.All, ref mark);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>Writes the preferences, releases the physics world and lets another game use the data directory.
    /// A second call does nothing.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Prefs.Flush();
        Physics.Dispose();
        dataLock.Dispose();
    }

    private readonly struct InWorldMarker : ITreeVisitor
    {
        public bool Visit(SceneObject o)
        {
            o.InWorld = true;
            return true;
        }
    }
}
