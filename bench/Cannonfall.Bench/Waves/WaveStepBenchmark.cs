using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Cannonfall.Engine.Core;
using Cannonfall.Obstacles;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Cannonfall.Bench.Waves;

/// <summary>
/// Physics steps of the game scene "Level1" with its largest layout released and tumbling after a ball has gone
/// through it, through the engine and on bare Jitter2, in this process. Before every measured run the scene is loaded
/// afresh and played to the same moment, 0.3 s after the ball reached the stack (the same seed and input give the same
/// world each time, to the bit), so every run measures the same 50 steps of collapse from the same state. A round is one
/// run of each case, the order turning from round to round (<see cref="Rounds"/>).
///
/// The baseline is that same Jitter2 world taken off the engine: its trigger filter replaced by one that only keeps
/// trigger volumes out of contact (as ours does, without noting overlaps) and its contact handlers removed, stepped
/// directly. It holds the same bodies with the same contacts, warm-start impulses and sleep timers, so the ratio is
/// what our layer adds: syncing transforms, the continuous bodies' speculative contacts, trigger overlaps and look-ahead
/// sweeps, the touching pairs, contact reports to the pieces and the ball. Taken off the engine, the world no longer
/// gets speculative contacts, so its continuous bodies step as discrete ones: the solver sees fewer contacts than the
/// engine's.
///
/// The copy is a fresh Jitter2 world built from copies of the same bodies (shapes, masses, poses, velocities, materials,
/// settings), with no contact history and Jitter's own continuous detection on the continuous bodies: what the step of
/// the same collapse costs on Jitter2 as it comes. Time and allocation are per step (allocation over the warm-up too).
///
/// Run: dotnet run -c Release --project bench/Cannonfall.Bench -- waves [--rounds 30] [--warmup 3]
/// </summary>
public static class WaveStepBenchmark
{
    private const int Steps = 50;

    private static readonly string[] Cases = ["engine", "bare Jitter2 (same world off the engine)", "copy on Jitter2 (own continuous detection)"];

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string> { ["rounds"] = "30", ["warmup"] = "3" };
        if (!Rounds.Options(args, options)) return 2;
        int rounds = Rounds.Int(options, "rounds"), warmup = Rounds.Int(options, "warmup");
        var allocated = new long[Cases.Length];
        var measured = new long[Cases.Length];
        var clock = new Stopwatch();
        string layout = "";
        List<double>[] times = Rounds.Run(Cases.Length, warmup, rounds, c =>
        {
            using Level1Game game = Tumbling(out layout);
            World world = game.Runtime.Physics.World;
            using World? copy = c == 2 ? CopyOf(world) : null;
            if (c == 1) OffTheEngine(world);
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (int i = 0; i < Steps; i++)
            {
                if (c == 0) game.Runtime.Physics.Step(Clock.FixedStep);
                else if (c == 1) world.Step(Clock.FixedStep, multiThread: false);
                else copy!.Step(Clock.FixedStep, multiThread: false);
            }
            clock.Stop();
            allocated[c] += GC.GetAllocatedBytesForCurrentThread() - before;
            measured[c] += Steps;
            return clock.Elapsed.TotalSeconds / Steps;
        });
        Console.WriteLine($"{layout}: {rounds} rounds of {Steps} steps each after a warm-up of {warmup} rounds and at least 3 s");
        Console.WriteLine("| case | µs/step | to bare | B/step |");
        Console.WriteLine("|---|---|---|---|");
        for (int c = 0; c < Cases.Length; c++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {Cases[c]} | {Rounds.Spread(times[c], "F0", 1e6)} | {Rounds.Spread(Rounds.Ratios(times[c], times[1]), "F2")} | {allocated[c] / (double)measured[c]:F0} |"));
        return 0;
    }

    /// <summary>Level1 with its largest layout, a ball sent through it, 0.3 s of collapse.</summary>
    private static Level1Game Tumbling(out string layout)
    {
        var game = new Level1Game();
        layout = game.PickLargestLayout();
        game.Frames(3);
        ObjectStateManager set = ObjectStateManager.instance ?? throw new InvalidOperationException("no obstacle set");
        game.Shoot(set.Transform.Position + new Vector3(-0.4f, 0.5f, -2.5f), new Vector3(1.5f, 1.0f, 14f));
        game.Frames(18);
        if (set.Obstacles.All(p => p.GetComponent<Cannonfall.Engine.Physics.PhysicsBody>()!.IsKinematic))
            throw new InvalidOperationException($"the ball did not reach {layout}");
        return game;
    }

    /// <summary>The engine's world with the engine's hooks taken off; the game that owns it is thrown away after the run.</summary>
    private static void OffTheEngine(World world)
    {
        var triggers = new HashSet<RigidBodyShape>();
        foreach (RigidBody body in world.RigidBodies)
        {
            BeginCollideHandlers.SetValue(body, null);
            foreach (RigidBodyShape shape in body.Shapes)
                if (body.Tag is Cannonfall.Engine.Physics.BodyLink link && link.ColliderOf(shape) is { isTrigger: true }) triggers.Add(shape);
        }
        world.BroadPhaseFilter = triggers.Count > 0 ? new NoContactWith(triggers) : null;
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
            to.EnableCcd = from.Tag is Cannonfall.Engine.Physics.BodyLink { Owner.CollisionDetection: Cannonfall.Engine.Physics.CollisionDetectionMode.Continuous };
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
