using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cannonfall.Engine.Core;
using Cannonfall.Obstacles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cannonfall.Bench.Waves;

/// <summary>
/// Physics steps of the game scene "Level1" with its largest layout released and tumbling after a ball has gone
/// through it, against a bare Jitter2 world holding copies of the same bodies (same shapes, masses, poses,
/// velocities, materials and settings; trigger volumes kept out of contact as our layer keeps them). Each
/// invocation restores the tumbling moment and runs <see cref="Steps"/> steps from it, so both sides always
/// measure the same second of collapse; the engine side includes the contact reports to the game's pieces
/// (counting, shrinking) and ball. Allocation is per step.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 40, invocationCount: 1)]
public class WaveStepBenchmark
{
    private const int Steps = 50;

    private Level1Game game = null!;
    private World engineWorld = null!;
    private World bare = null!;
    private readonly List<(RigidBody Body, BodyState State)> engineBodies = [];
    private readonly List<(RigidBody Body, BodyState State)> bareBodies = [];
    private readonly List<(Transform Transform, Vector3 Scale)> pieceScales = [];

    private readonly record struct BodyState(JVector Position, JQuaternion Orientation, JVector Velocity, JVector AngularVelocity, bool Active);

    public string Layout { get; private set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        game = new Level1Game();
        Layout = game.PickLargestLayout();
        game.Frames(3);
        ObjectStateManager set = ObjectStateManager.instance ?? throw new InvalidOperationException("no obstacle set");
        game.Shoot(set.Transform.Position + new Vector3(-0.4f, 0.5f, -2.5f), new Vector3(1.5f, 1.0f, 14f));
        game.Frames(18);
        Console.WriteLine($"// {Layout}: tumbling, {game.Runtime.Physics.BodyCount} bodies");

        engineWorld = game.Runtime.Physics.World;
        foreach (RigidBody body in engineWorld.RigidBodies)
            if (body != engineWorld.NullBody) engineBodies.Add((body, Capture(body)));
        foreach (ObjectDestroy piece in set.Obstacles)
            if (piece.Exists()) pieceScales.Add((piece.Transform, piece.Transform.LocalScale));

        bare = new World
        {
            Gravity = engineWorld.Gravity,
            SubstepCount = engineWorld.SubstepCount,
            SolverIterations = engineWorld.SolverIterations,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = engineWorld.AllowDeactivation,
        };
        var triggers = new HashSet<RigidBodyShape>();
        foreach ((RigidBody source, BodyState state) in engineBodies)
        {
            RigidBody copy = bare.CreateRigidBody();
            foreach (RigidBodyShape shape in source.Shapes)
            {
                RigidBodyShape clone = Clone(shape);
                copy.AddShape(clone, MassInertiaUpdateMode.Preserve);
                if (IsTrigger(source, shape)) triggers.Add(clone);
            }
            copy.MotionType = source.MotionType;
            if (source.MotionType == MotionType.Dynamic) copy.SetMassInertia(source.InverseInertia, 1f / source.Mass, setAsInverse: true);
            copy.Friction = source.Friction;
            copy.Restitution = source.Restitution;
            copy.Damping = source.Damping;
            copy.AffectedByGravity = source.AffectedByGravity;
            copy.AllowedMotion = source.AllowedMotion;
            copy.EnableCcd = source.EnableCcd;
            copy.DeactivationTime = source.DeactivationTime;
            copy.DeactivationThreshold = source.DeactivationThreshold;
            bareBodies.Add((copy, state));
        }
        if (triggers.Count > 0) bare.BroadPhaseFilter = new NoContactWith(triggers);
        Restore(bareBodies);
        // Grow the bare world's pools as the engine's have grown.
        for (int i = 0; i < Steps; i++) bare.Step(Cannonfall.Engine.Core.Clock.FixedStep, multiThread: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game.Dispose();
        bare.Dispose();
    }

    [IterationSetup(Target = nameof(BareJitterSteps))]
    public void RestoreBare() => Restore(bareBodies);

    [IterationSetup(Target = nameof(EngineSteps))]
    public void RestoreEngine()
    {
        Restore(engineBodies);
        foreach ((Transform t, Vector3 scale) in pieceScales)
            if (t.Exists()) t.LocalScale = scale;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void BareJitterSteps()
    {
        for (int i = 0; i < Steps; i++) bare.Step(Cannonfall.Engine.Core.Clock.FixedStep, multiThread: false);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void EngineSteps()
    {
        for (int i = 0; i < Steps; i++) game.Runtime.Physics.Step(Cannonfall.Engine.Core.Clock.FixedStep);
    }

    private static BodyState Capture(RigidBody b) => new(b.Position, b.Orientation, b.Velocity, b.AngularVelocity, b.IsActive);

    private static void Restore(List<(RigidBody Body, BodyState State)> bodies)
    {
        foreach ((RigidBody body, BodyState s) in bodies)
        {
            body.Position = s.Position;
            body.Orientation = s.Orientation;
            if (body.MotionType == MotionType.Static) continue;
            body.Velocity = s.Velocity;
            body.AngularVelocity = s.AngularVelocity;
            body.SetActivationState(s.Active);
        }
    }

    private static bool IsTrigger(RigidBody body, RigidBodyShape shape)
        => body.Tag is Cannonfall.Engine.Physics.BodyLink link && link.ColliderOf(shape) is { isTrigger: true };

    private static RigidBodyShape Clone(RigidBodyShape shape) => shape switch
    {
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        TransformedShape t => new TransformedShape(CloneCore(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException($"no copy for a {shape.GetType().Name}"),
    };

    private static RigidBodyShape CloneCore(RigidBodyShape shape) => shape switch
    {
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        _ => throw new NotSupportedException($"no copy for a {shape.GetType().Name}"),
    };

    /// <summary>Pairs with a trigger volume never become contacts, as in the engine (which also notes their overlap).</summary>
    private sealed class NoContactWith(HashSet<RigidBodyShape> triggers) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            => !(proxyA is RigidBodyShape a && triggers.Contains(a)) && !(proxyB is RigidBodyShape b && triggers.Contains(b));
    }
}
