using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cannonfall.Engine.Core;
using Cannonfall.Obstacles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Cannonfall.Bench.Waves;

/// <summary>
/// Physics steps of the game scene "Level1" with its largest layout released and tumbling after a ball has gone
/// through it, through the engine and on bare Jitter2. Before every measured run the scene is loaded afresh and
/// played to the same moment, 0.3 s after the ball reached the stack (the same seed and input give the same world
/// each time, to the bit), so every run measures the same second of collapse from the same state.
///
/// The baseline is that same Jitter2 world taken off the engine: its trigger filter replaced by one that only keeps
/// trigger volumes out of contact (as ours does, without noting overlaps) and its contact handlers removed, stepped
/// directly. It holds the same bodies with the same contacts, warm-start impulses and sleep timers, so it does the
/// same solver and continuous-collision work as the engine's step and the ratio is what our layer adds (syncing
/// transforms, trigger overlaps and look-ahead sweeps, the touching pairs, contact reports to the pieces and the ball).
///
/// <see cref="CopiedJitterSteps"/> is a fresh Jitter2 world built from copies of the same bodies (shapes, masses,
/// poses, velocities, materials, settings). It has no contact history, and Jitter's continuous collision detection
/// over the 34 continuous bodies, most of the step, does less work in it, so its step takes about three quarters of
/// the time of the same bodies' step mid-collapse: it is kept for reference, not as the measure of our layer. Time
/// and allocation are per step.
///
/// Measured on a shared 15-core EPYC (three runs, medians; the ratio wobbles by 0.1 to 0.2 from run to run): bare
/// 1.75 ms, engine 1.83 ms (1.07 x), copy 1.47 ms. The engine side allocates about 150 B a step more than the bare
/// one, all of it while delivering the collapse's contact reports (a <see cref="Cannonfall.Engine.Physics.Collision"/>
/// for each one handed to OnContactBegan, and what the game's handlers do with them); syncing, trigger overlaps,
/// sweeps and the touching pairs allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 10, iterationCount: 30, invocationCount: 1)]
public class WaveStepBenchmark
{
    private const int Steps = 50;

    private Level1Game? game;
    private World? bare;
    private World? copy;

    [IterationSetup(Target = nameof(EngineSteps))]
    public void TumblingEngine() => Tumbling();

    [IterationSetup(Target = nameof(BareJitterSteps))]
    public void TumblingBare()
    {
        Tumbling();
        bare = OffTheEngine(game!.Runtime.Physics.World);
    }

    [IterationSetup(Target = nameof(CopiedJitterSteps))]
    public void TumblingCopy()
    {
        Tumbling();
        copy?.Dispose();
        copy = CopyOf(game!.Runtime.Physics.World);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game?.Dispose();
        copy?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public void BareJitterSteps()
    {
        for (int i = 0; i < Steps; i++) bare!.Step(Clock.FixedStep, multiThread: false);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void CopiedJitterSteps()
    {
        for (int i = 0; i < Steps; i++) copy!.Step(Clock.FixedStep, multiThread: false);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void EngineSteps()
    {
        for (int i = 0; i < Steps; i++) game!.Runtime.Physics.Step(Clock.FixedStep);
    }

    /// <summary>Level1 with its largest layout, a ball sent through it, 0.3 s of collapse.</summary>
    private void Tumbling()
    {
        game?.Dispose();
        game = new Level1Game();
        string layout = game.PickLargestLayout();
        game.Frames(3);
        ObjectStateManager set = ObjectStateManager.instance ?? throw new InvalidOperationException("no obstacle set");
        game.Shoot(set.Transform.Position + new Vector3(-0.4f, 0.5f, -2.5f), new Vector3(1.5f, 1.0f, 14f));
        game.Frames(18);
        if (set.Obstacles.All(p => p.GetComponent<Cannonfall.Engine.Physics.PhysicsBody>()!.IsKinematic))
            throw new InvalidOperationException($"the ball did not reach {layout}");
    }

    /// <summary>The engine's world with the engine's hooks taken off; the game that owns it is thrown away after the run.</summary>
    private static World OffTheEngine(World world)
    {
        var triggers = new HashSet<RigidBodyShape>();
        foreach (RigidBody body in world.RigidBodies)
        {
            BeginCollideHandlers.SetValue(body, null);
            foreach (RigidBodyShape shape in body.Shapes)
                if (body.Tag is Cannonfall.Engine.Physics.BodyLink link && link.ColliderOf(shape) is { isTrigger: true }) triggers.Add(shape);
        }
        world.BroadPhaseFilter = triggers.Count > 0 ? new NoContactWith(triggers) : null;
        return world;
    }

    // The engine's contact handler on each body; Jitter keeps an event's handlers in a field of the same name.
    private static readonly FieldInfo BeginCollideHandlers = typeof(RigidBody).GetField(nameof(RigidBody.BeginCollide), BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("Jitter2's RigidBody keeps its BeginCollide handlers elsewhere");

    private static World CopyOf(World source)
    {
        var copy = new World
        {
            Gravity = source.Gravity,
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = source.AllowDeactivation,
        };
        var triggers = new HashSet<RigidBodyShape>();
        foreach (RigidBody from in source.RigidBodies)
        {
            if (from == source.NullBody) continue;
            RigidBody to = copy.CreateRigidBody();
            foreach (RigidBodyShape shape in from.Shapes)
            {
                RigidBodyShape clone = Clone(shape);
                to.AddShape(clone, MassInertiaUpdateMode.Preserve);
                if (from.Tag is Cannonfall.Engine.Physics.BodyLink link && link.ColliderOf(shape) is { isTrigger: true }) triggers.Add(clone);
            }
            to.MotionType = from.MotionType;
            if (from.MotionType == MotionType.Dynamic) to.SetMassInertia(from.InverseInertia, 1f / from.Mass, setAsInverse: true);
            to.Position = from.Position;
            to.Orientation = from.Orientation;
            to.Friction = from.Friction;
            to.Restitution = from.Restitution;
            to.Damping = from.Damping;
            to.AffectedByGravity = from.AffectedByGravity;
            to.AllowedMotion = from.AllowedMotion;
            to.EnableCcd = from.EnableCcd;
            to.DeactivationTime = from.DeactivationTime;
            to.DeactivationThreshold = from.DeactivationThreshold;
            if (from.MotionType != MotionType.Static)
            {
                to.Velocity = from.Velocity;
                to.AngularVelocity = from.AngularVelocity;
                to.SetActivationState(from.IsActive);
            }
        }
        if (triggers.Count > 0) copy.BroadPhaseFilter = new NoContactWith(triggers);
        return copy;
    }

    private static RigidBodyShape Clone(RigidBodyShape shape) => shape switch
    {
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException($"no copy for a {shape.GetType().Name}"),
    };

    /// <summary>Pairs with a trigger volume never become contacts, as in the engine (which also notes their overlap).</summary>
    private sealed class NoContactWith(HashSet<RigidBodyShape> triggers) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
            => !(proxyA is RigidBodyShape a && triggers.Contains(a)) && !(proxyB is RigidBodyShape b && triggers.Contains(b));
    }
}
