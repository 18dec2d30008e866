using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Obstacles;
using Cannonfall.Platform;
using Cannonfall.Shooting;

namespace Cannonfall.Bench.Waves;

/// <summary>The game scene in a headless host of its own (the engine's frame driver, 1/60 s frames), for the wave benchmarks.</summary>
internal sealed class Level1Game : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly HeadlessHost host;

    /// <param name="throughMenu">Start on the menu (which carries the advert manager and the house adverts), then load the wave.</param>
    /// <param name="prepare">Runs on the fresh runtime before the first scene loads (to register platform services).</param>
    public Level1Game(int seed = 1, bool throughMenu = false, Action<GameRuntime>? prepare = null)
    {
        FreshProcess();
        host = new HeadlessHost(new HeadlessOptions
        {
            Seed = seed,
            FrameTime = Frame,
            SceneDirectory = GameAssembly.SceneDirectory,
            AssetDirectory = GameAssembly.AssetDirectory,
            ComponentAssemblies = [GameAssembly.Assembly],
        });
        Runtime.Services.Register<IVibration>(new RecordingVibration());
        prepare?.Invoke(Runtime);
        if (!throughMenu)
        {
            Runtime.LoadSceneNow(GameAssembly.GameScene);
            return;
        }
        Runtime.LoadSceneNow(GameAssembly.FirstScene);
        Frames(1);
        Runtime.LoadScene(GameAssembly.GameScene);
        Frames(1);
    }

    public GameRuntime Runtime => host.Runtime;

    /// <summary>The driver of its frames, for benchmarks that add a feed.</summary>
    public FrameDriver Driver => host.Driver;

    /// <summary>Makes the layout picker, before its start, choose the layout with the most pieces; returns its name.</summary>
    public string PickLargestLayout()
    {
        var picker = Runtime.FindFirst<RandomObstacleInstantiate>() ?? throw new InvalidOperationException("Level1 has no layout picker");
        SceneObject largest = picker.obstacles.MaxBy(PieceCount)!;
        picker.obstacles = [largest];
        return $"{largest.Name} ({PieceCount(largest)} pieces)";
    }

    private static int PieceCount(SceneObject layout)
    {
        var pieces = new List<ObjectDestroy>();
        layout.GetComponentsInChildren(pieces, includeInactive: true);
        return pieces.Count;
    }

    public void Frames(int count) => host.Step(count);

    /// <summary>Fires a copy of the first ball template from just in front of the stack straight into it, as a shot would arrive.</summary>
    public SceneObject Shoot(Vector3 from, Vector3 velocity)
    {
        var cannon = Runtime.FindFirst<CannonController>() ?? throw new InvalidOperationException("Level1 has no cannon");
        SceneObject ball = Runtime.Spawn(cannon.cannon[0], from, Quaternion.Identity);
        ball.SetActive(true);   // the templates are switched off, and so is a copy of one
        ball.GetComponent<Cannonfall.Engine.Physics.PhysicsBody>()!.Velocity = velocity;
        return ball;
    }

    /// <summary>The statics a fresh start of the game has: the ball budget, the wave score and every registered-manager slot.</summary>
    private static void FreshProcess()
    {
        ProcessState.Reset();
    }

    public void Dispose()
    {
        host.Dispose();
        FreshProcess();
    }
}
