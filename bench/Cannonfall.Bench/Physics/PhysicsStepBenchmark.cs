using System.Numerics;
using BenchmarkDotNet.Attributes;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cannonfall.Bench.Physics;

/// <summary>
/// One physics step through the engine (sync transforms in, Jitter2 step, poses written back, contact reports)
/// against a bare Jitter2 world holding the same bodies with the same settings. The boxes tumble for good: no
/// gravity, no friction, fully elastic, inside a closed static box, never asleep. The allocation column is per step.
///
/// The job is fixed (no pilot stage), so the engine run and the bare run take the same number of steps and, the
/// solver being deterministic, measure the same states of the same scene. Run without --job.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 1200)]
public class PhysicsStepBenchmark
{
    private const float Dt = Clock.FixedStep;
    private const float BoxMass = 1f;

    private GameRuntime runtime = null!;
    private World bare = null!;
    private string dataDirectory = "";

    [Params(30, 300, 1000)]
    public int Boxes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        dataDirectory = Path.Combine(Path.GetTempPath(), "cannonfall-bench-" + Guid.NewGuid().ToString("N"));
        runtime = new GameRuntime(new RuntimeOptions { DataDirectory = dataDirectory });
        runtime.Physics.Gravity = Vector3.Zero;
        runtime.Physics.World.AllowDeactivation = false;

        bare = new World
        {
            Gravity = JVector.Zero,
            SubstepCount = runtime.Physics.World.SubstepCount,
            SolverIterations = runtime.Physics.World.SolverIterations,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = false,
        };

        float half = MathF.Ceiling(MathF.Cbrt(8f * Boxes)) / 2f;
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
        int perSide = (int)MathF.Ceiling(MathF.Cbrt(Boxes));
        float spacing = 2f * half / perSide;
        for (int i = 0; i < Boxes; i++)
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

        // Past the growth of Jitter's pools and our report lists.
        for (int i = 0; i < 300; i++)
        {
            runtime.Physics.Step(Dt);
            bare.Step(Dt, multiThread: false);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        bare.Dispose();
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (IOException)
        {
            // A temporary folder left behind is harmless; the system clears its temporary files.
        }
    }

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => bare.Step(Dt, multiThread: false);

    [Benchmark]
    public void EngineStep() => runtime.Physics.Step(Dt);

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
