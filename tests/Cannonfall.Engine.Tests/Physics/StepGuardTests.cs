using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>A fault inside a physics step (a body whose state runs out of floats, an exception) costs at most the
/// bodies it broke, with a log line each, and never the game.</summary>
public sealed class StepGuardTests : IDisposable
{
    private readonly PhysicsFixture world = new();

    public void Dispose() => world.Dispose();

    public static TheoryData<string, float, Vector3, Vector3, string, string[]> Runaways => new()
    {
        // Spun this fast on the floor under another box, its orientation turns to NaN in one step, and through the
        // contact so does the box on it.
        { "spun", 0.495f, Vector3.Zero, new Vector3(3e38f, 3e38f, 0f), "orientation", ["Table/Runaway", "Top"] },
        // Flung this fast in the open, its position passes the largest float about a second later.
        { "flung", 5f, new Vector3(3e38f, 0f, 3e38f), Vector3.Zero, "position", ["Table/Runaway"] },
    };

    [Theory]
    [MemberData(nameof(Runaways))]
    public void A_body_the_step_leaves_non_finite_is_taken_out_with_one_line_naming_it_and_the_rest_goes_on(
        string how, float height, Vector3 velocity, Vector3 spin, string part, string[] takenOut)
    {
        world.Floor();
        SceneObject table = world.Runtime.CreateObject("Table");
        SceneObject runaway = world.Box(new Vector3(0f, height, 0f), Vector3.One, name: "Runaway", parent: table.Transform);
        SceneObject top = world.Box(new Vector3(0f, 1.49f, 0f), Vector3.One, name: "Top");
        SceneObject far = world.Box(new Vector3(6f, 3f, 0f), Vector3.One, name: "Far");
        var farLog = far.AddComponent<ReportLog>();
        world.Step(3);
        Vector3 lastGood = runaway.Transform.Position;
        int bodies = world.Physics.BodyCount;
        world.Host.Capture.Clear();

        var rb = runaway.GetComponent<PhysicsBody>()!;
        rb.Velocity = velocity;
        rb.AngularVelocity = spin;
        world.Seconds(2f);

        Assert.Equal(takenOut.Length, world.Host.Capture.Lines.Count);
        foreach (string path in takenOut)
        {
            string line = Assert.Single(world.Host.Capture.Lines, l => l.Contains($"\"{path}\""));
            Assert.Contains("taken out of the physics world", line);
        }
        Assert.Contains(part, world.Host.Capture.Lines.Single(l => l.Contains("Runaway")));
        Assert.Equal(bodies - takenOut.Length, world.Physics.BodyCount);
        Assert.True(JitterConvert.IsFinite(runaway.Transform.Position), $"{how}: the runaway's transform kept a finite pose");
        if (how == "spun") Assert.Equal(lastGood, runaway.Transform.Position);
        Assert.Single(farLog.Collisions);
        Assert.InRange(far.Transform.Position.Y, 0.47f, 0.51f);

        // The world is sound where the runaway was: a new box lands beside its place and rests on the floor.
        SceneObject next = world.Box(new Vector3(-1.5f, 2f, 0f), Vector3.One, name: "Next");
        var nextLog = next.AddComponent<ReportLog>();
        world.Seconds(2f);
        Assert.Single(nextLog.Collisions);
        Assert.InRange(next.Transform.Position.Y, 0.47f, 0.51f);

        // Switched off and on, the runaway comes back at rest where it was last seen.
        int before = world.Physics.BodyCount;
        runaway.SetActive(false);
        runaway.SetActive(true);
        Assert.Equal(before + 1, world.Physics.BodyCount);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void An_exception_inside_the_simulation_step_is_logged_in_full_once_then_counted_and_the_steps_go_on()
    {
        world.Floor();
        SceneObject box = world.Box(new Vector3(0f, 3f, 0f), Vector3.One);
        var log = box.AddComponent<ReportLog>();
        world.Step();
        int thrown = 0;
        world.Physics.World.PreStep += _ =>
        {
            if (thrown++ < 20) throw new InvalidOperationException("the solver gave up");
        };

        world.Seconds(2.5f);

        IReadOnlyList<string> lines = world.Host.Capture.Lines;
        // In full the first time, then at 2, 4, 8 and 16 failures.
        Assert.Equal(5, lines.Count);
        Assert.Contains("the simulation step", lines[0]);
        Assert.Contains("the solver gave up", lines[0]);
        Assert.Contains("(16 times so far)", lines[4]);
        Assert.Single(log.Collisions);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void An_exception_while_syncing_a_body_names_it_and_the_other_bodies_still_step()
    {
        world.Floor();
        SceneObject odd = world.Box(new Vector3(-3f, 3f, 0f), Vector3.One, name: "Odd");
        SceneObject other = world.Box(new Vector3(3f, 3f, 0f), Vector3.One, name: "Other");
        world.Step();
        var rb = odd.GetComponent<PhysicsBody>()!;
        // Jitter cannot invert the inertia of a mass this small: the setter passes its refusal on, and so would a refit.
        Assert.IsType<ArgumentException>(Record.Exception(() => rb.Mass = 1e-40f));
        world.Host.Capture.Clear();

        odd.Transform.LocalScale = new Vector3(0.5f);
        world.Seconds(1.5f);

        string line = Assert.Single(world.Host.Capture.Lines);
        Assert.Contains("reading the transform of \"Odd\"", line);
        Assert.Contains("ArgumentException", line);
        Assert.InRange(other.Transform.Position.Y, 0.47f, 0.51f);
    }
}
