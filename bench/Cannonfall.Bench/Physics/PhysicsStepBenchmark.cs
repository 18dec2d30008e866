using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cannonfall.Bench.Physics;

/// <summary>
/// One physics step through the engine (sync transforms in, Jitter2 step, poses written back, contact reports)
/// against a bare Jitter2 world holding the same bodies with the same settings, both in this process. The boxes
/// tumble for good: no gravity, no friction, fully elastic, inside a closed static box, never asleep. Both worlds
/// step in blocks of <c>--steps</c> steps, a round being one block of each (<see cref="Rounds"/>), so they measure the
/// same states of the same scene side by side (the solver is deterministic). Time and allocation are per step, over
/// the measured rounds (warm-up included for allocation).
///
/// Run: dotnet run -c Release --project bench/Cannonfall.Bench -- physics [--boxes 30,300,1000] [--rounds 30]
///      [--steps 100] [--warmup 3]
/// </summary>
public static class PhysicsStepBenchmark
{
    private const float Dt = Clock.FixedStep;
    private const float BoxMass = 1f;

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string> { ["boxes"] = "30,300,1000", ["rounds"] = "30", ["steps"] = "100", ["warmup"] = "3" };
        if (!Rounds.Options(args, options)) return 2;
        int rounds = Rounds.Int(options, "rounds"), steps = Rounds.Int(options, "steps"), warmup = Rounds.Int(options, "warmup");
        Console.WriteLine($"{rounds} rounds of {steps} steps each after a warm-up of {warmup} rounds and at least 3 s (engine and bare world alternating)");
        Console.WriteLine("| boxes | engine µs/step | bare µs/step | engine / bare | engine B/step | bare B/step |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (string n in options["boxes"].Split(','))
            Measure(int.Parse(n, CultureInfo.InvariantCulture), rounds, steps, warmup);
        return 0;
    }

    private static void Measure(int boxes, int rounds, int steps, int warmup)
    {
        string dataDirectory = Path.Combine(Path.GetTempPath(), "cannonfall-bench-" + Guid.NewGuid().ToString("N"));
        using var runtime = new GameRuntime(new RuntimeOptions { DataDirectory = dataDirectory });
        using World bare = Build(runtime, boxes);
        // Past the growth of Jitter's pools and our report lists.
        for (int i = 0; i < 300; i++)
        {
            runtime.Physics.Step(Dt);
            bare.Step(Dt, multiThread: false);
        }
        // The work timed must be there: both worlds still tumbling.
        foreach (World world in new[] { runtime.Physics.World, bare })
        {
            int moving = world.RigidBodies.Count(b => b.MotionType == MotionType.Dynamic && b.Velocity.Length() > 1f);
            if (moving < boxes / 2) throw new InvalidOperationException($"only {moving} of {boxes} boxes still tumble");
        }

        var allocated = new long[2];
        var measured = new long[2];
        var clock = new Stopwatch();
        List<double>[] times = Rounds.Run(2, warmup, rounds, c =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            for (int i = 0; i < steps; i++)
            {
                if (c == 0) runtime.Physics.Step(Dt);
                else bare.Step(Dt, multiThread: false);
            }
            clock.Stop();
            allocated[c] += GC.GetAllocatedBytesForCurrentThread() - before;
            measured[c] += steps;
            return clock.Elapsed.TotalSeconds / steps;
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {boxes} | {Rounds.Spread(times[0], "F1", 1e6)} | {Rounds.Spread(times[1], "F1", 1e6)} | {Rounds.Spread(Rounds.Ratios(times[0], times[1]), "F2")} | {allocated[0] / (double)measured[0]:F1} | {allocated[1] / (double)measured[1]:F1} |"));
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The scene in the runtime and the same bodies in a bare world with the runtime world's settings.</summary>
    private static World Build(GameRuntime runtime, int boxes)
    {
        runtime.Physics.Gravity = Vector3.Zero;
        runtime.Physics.World.AllowDeactivation = false;
        var bare = new World
        {
            Gravity = JVector.Zero,
            SubstepCount = runtime.Physics.World.SubstepCount,
            SolverIterations = runtime.Physics.World.SolverIterations,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
        };

        float half = MathF.Ceiling(MathF.Cbrt(8f * boxes)) / 2f;
        foreach ((Vector3 centre, Vector3 size) in Walls(half))
        {
            SceneObject wall = runtime.CreateObject("Wall");
            wall.Transform.Position = centre;
            wall.AddComponent<BoxCollider>().size = size;

            RigidBody body = bare.CreateRigidBody();
            body.Position = centre.ToJitter();
            body.AddShape(new BoxShape(size.ToJitter()));
            body.MotionType = MotionType.Static;
        }

        var random = new Random(7);
        int perSide = (int)MathF.Ceiling(MathF.Cbrt(boxes));
        float spacing = 2f * half / perSide;
        for (int i = 0; i < boxes; i++)
        {
            var at = new Vector3(i % perSide, i / perSide % perSide, i / (perSide * perSide)) * spacing - new Vector3(half - spacing / 2f);
            Quaternion turn = Quaternion.Normalize(new Quaternion(Next(random), Next(random), Next(random), 1f));
            Vector3 velocity = new Vector3(Next(random), Next(random), Next(random)) * 5f;
            Vector3 spin = new Vector3(Next(random), Next(random), Next(random)) * 3f;

            SceneObject box = runtime.CreateObject("Box");
            box.Transform.Position = at;
            box.Transform.Rotation = turn;
            box.AddComponent<BoxCollider>();
            PhysicsBody rb = box.AddComponent<PhysicsBody>();
            rb.Mass = BoxMass;
            rb.Velocity = velocity;
            rb.AngularVelocity = spin;
            Bouncy(rb.link!.Body);

            RigidBody body = bare.CreateRigidBody();
            body.Position = at.ToJitter();
            body.Orientation = new JQuaternion(turn.X, turn.Y, turn.Z, turn.W);
            body.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
            body.SetMassInertia(BoxMass);
            body.Damping = (0f, 0f);
            body.Velocity = velocity.ToJitter();
            body.AngularVelocity = spin.ToJitter();
            Bouncy(body);
        }
        return bare;
    }

    private static void Bouncy(RigidBody body)
    {
        body.Friction = 0f;
        body.Restitution = 1f;
    }

    private static float Next(Random random) => (float)random.NextDouble() * 2f - 1f;

    private static IEnumerable<(Vector3 Centre, Vector3 Size)> Walls(float half)
    {
        const float t = 1f;
        float span = 2f * half + 2f * t;
        yield return (new Vector3(0f, -half - t / 2f, 0f), new Vector3(span, t, span));
        yield return (new Vector3(0f, half + t / 2f, 0f), new Vector3(span, t, span));
        yield return (new Vector3(-half - t / 2f, 0f, 0f), new Vector3(t, span, span));
        yield return (new Vector3(half + t / 2f, 0f, 0f), new Vector3(t, span, span));
        yield return (new Vector3(0f, 0f, -half - t / 2f), new Vector3(span, span, t));
        yield return (new Vector3(0f, 0f, half + t / 2f), new Vector3(span, span, t));
    }
}
