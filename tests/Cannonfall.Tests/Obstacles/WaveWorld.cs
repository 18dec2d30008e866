using System.Numerics;
using System.Runtime.CompilerServices;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Obstacles;
using Cannonfall.Shooting;
using Cannonfall.Shop;

namespace Cannonfall.Tests.Obstacles;

/// <summary>
/// A headless game for the wave tests, with real physics. The process-wide statics (the ball budget, the wave
/// score, the registered managers) start as they do in a fresh run of the game, since several tests share one
/// process. Small worlds are built in code with the helpers here; the real game scene is loaded by name.
/// </summary>
internal sealed class WaveWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public WaveWorld(int seed = 1, string? dataDirectory = null, float frameTime = Frame)
    {
        ResetStatics();
        Host = new HeadlessHost(new HeadlessOptions
        {
            ComponentAssemblies = [GameAssembly.Assembly],
            SceneDirectory = GameAssembly.SceneDirectory,
            DataDirectory = dataDirectory,
            Seed = seed,
            FrameTime = frameTime,
        });
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;

    /// <summary>The statics as a fresh start of the game has them.</summary>
    public static void ResetStatics()
    {
        ProcessState.Reset();
    }

    public static string Fixture(string file, [CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "Fixtures", file));

    public static string RepositoryFile(string relative, [CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", relative));

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    public T Find<T>() where T : Component
        => Runtime.FindFirst<T>() ?? throw new InvalidOperationException($"no active {typeof(T).Name} in the world");

    public SceneObject Object(string path) => Runtime.FindByPath(path) ?? throw new InvalidOperationException($"no object {path}");

    /// <summary>A static box (no rigid body) with an optional tag, e.g. the ground or a table.</summary>
    public SceneObject StaticBox(string name, Vector3 center, Vector3 size, string? tag = null, Transform? parent = null)
    {
        SceneObject o = Runtime.CreateObject(name, parent);
        if (tag is not null) o.Tag = tag;
        o.Transform.Position = center;
        o.Transform.LocalScale = size;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>An obstacle set switched off, to be filled with <see cref="Piece"/> and switched on.</summary>
    public SceneObject Set(string name, Vector3 origin)
    {
        SceneObject o = Runtime.CreateObject(name);
        o.SetActive(false);
        o.Transform.Position = origin;
        o.AddComponent<ObjectStateManager>();
        return o;
    }

    /// <summary>A piece as the scene authors one: a box with a light rigid body, a box collider and the piece component.</summary>
    public SceneObject Piece(Transform parent, string name, Vector3 localCenter, Vector3 size, bool withBody = true)
    {
        SceneObject o = Runtime.CreateObject(name, parent);
        o.Transform.LocalPosition = localCenter;
        o.Transform.LocalScale = size;
        if (withBody)
        {
            PhysicsBody rb = o.AddComponent<PhysicsBody>();
            rb.Mass = ObjectDestroy.PieceMass;
        }
        o.AddComponent<BoxCollider>();
        o.AddComponent<ObjectDestroy>();
        return o;
    }

    /// <summary>
    /// A ball flying at <paramref name="velocity"/>: a solid sphere and, unless <paramref name="trigger"/> is false,
    /// a trigger sphere 5 cm larger, in continuous detection so the trigger reports before the solid contact.
    /// </summary>
    public SceneObject Ball(Vector3 at, Vector3 velocity, string tag = ObjectDestroy.BallTag, bool trigger = true, float radius = 0.2f, float mass = 1f)
    {
        SceneObject o = Runtime.CreateObject("Ball");
        o.SetActive(false);
        o.Tag = tag;
        o.Transform.Position = at;
        PhysicsBody rb = o.AddComponent<PhysicsBody>();
        rb.Mass = mass;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        o.AddComponent<SphereCollider>().radius = 0.5f;
        o.Transform.LocalScale = new Vector3(radius * 2f);
        if (trigger)
        {
            SphereCollider t = o.AddComponent<SphereCollider>();
            t.radius = 0.5f + 0.05f / (radius * 2f);
            t.isTrigger = true;
        }
        o.SetActive(true);
        rb.Velocity = velocity;
        return o;
    }

    /// <summary>A game manager with its win and lose screens (switched off), as the ground check needs.</summary>
    public GameManager GameManagerWithScreens()
    {
        SceneObject o = Runtime.CreateObject("GameManager");
        o.SetActive(false);
        SceneObject win = Runtime.CreateObject("WinScreen", o.Transform);
        SceneObject lose = Runtime.CreateObject("LoseScreen", o.Transform);
        win.SetActive(false);
        lose.SetActive(false);
        GameManager gm = o.AddComponent<GameManager>();
        gm.winScreen = win;
        gm.loseScreen = lose;
        o.SetActive(true);
        return gm;
    }

    /// <summary>A gem label with its wallet.</summary>
    public GemManager GemLabel(string name = "GemLabel")
    {
        SceneObject o = Runtime.CreateObject(name);
        o.SetActive(false);
        o.AddComponent<Text>();
        GemManager wallet = o.AddComponent<GemManager>();
        o.SetActive(true);
        return wallet;
    }

    public Camera MainCamera(Vector3 at)
    {
        SceneObject o = Runtime.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = at;
        return o.AddComponent<Camera>();
    }

    /// <summary>Removes everything first, so the registered-manager slots of this world read as empty in the next test.</summary>
    public void Dispose()
    {
        foreach (SceneObject root in Runtime.RootObjects.ToArray()) Runtime.Destroy(root);
        Host.FrameTime = 0f;
        Host.Step();
        Host.Dispose();
        ResetStatics();
    }
}
