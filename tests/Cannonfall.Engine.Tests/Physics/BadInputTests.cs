/*
 * Feeds the physics components values no body can have and checks each way in. Scene JSON is
 * written to a temporary folder and must be refused as a whole, a bad size, radius or mass
 * assigned from code must throw, and non-finite motion must be dropped with a log line while the
 * body carries on. The fixture and the folder belong to the test instance, which xUnit creates
 * afresh for each case and disposes of afterwards, so no state passes between cases.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>Sizes and masses that make no body are refused; non-finite motion from game code is ignored and logged.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly PhysicsFixture world = new();
    /// <summary>
    /// The GUID gives each instance its own folder, so cases running at the same time can't write
    /// over or delete each other's file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cannonfall-physics-" + Guid.NewGuid().ToString("N"));

    public BadInputTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        world.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The last two cases differ in the spelling of the key: the error must repeat the field as the
    /// JSON wrote it, "mass" or "Mass".
    /// </summary>
    [Theory]
    [InlineData("""{"type": "BoxCollider", "size": [0, 1, 1]}""", "BoxCollider.size")]
    [InlineData("""{"type": "BoxCollider", "size": [1, -2, 1]}""", "BoxCollider.size")]
    [InlineData("""{"type": "SphereCollider", "radius": 0}""", "SphereCollider.radius")]
    [InlineData("""{"type": "SphereCollider", "radius": -0.5}""", "SphereCollider.radius")]
    [InlineData("""{"type": "PhysicsBody", "mass": 0}""", "PhysicsBody.mass")]
    [InlineData("""{"type": "PhysicsBody", "Mass": -1}""", "PhysicsBody.Mass")]
    public void The_scene_loader_refuses_a_shape_or_mass_that_makes_no_body_naming_file_object_and_field(string component, string field)
    {
        string file = Path.Combine(folder, "Bad.json");
        // With two dollar signs only doubled braces are filled in, so the single ones stay JSON.
        // Leg sits inside Table to make the reported path show the parent too.
        File.WriteAllText(file, $$"""
            {"scene": "Bad", "objects": [
              {"name": "Table", "children": [
                {"name": "Leg", "components": [{{component}}]}
              ]}
            ]}
            """);
        var e = Assert.Throws<SceneLoadException>(() => world.Runtime.LoadSceneNow(file));
        Assert.Equal(file, e.File);
        Assert.Equal("Table/Leg", e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(file, e.Message);
        // Table comes before the fault in the file, yet a failed load must leave no root object
        // behind.
        Assert.Empty(world.Runtime.RootObjects);
    }

    [Fact]
    public void Setting_a_size_radius_or_mass_of_zero_or_less_from_code_throws_naming_the_value()
    {
        SceneObject o = world.Runtime.CreateObject("Piece");
        var box = o.AddComponent<BoxCollider>();
        var sphere = o.AddComponent<SphereCollider>();
        var rb = o.AddComponent<PhysicsBody>();

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => box.size = new Vector3(1f, 0f, 1f));
        Assert.Equal("size", e.ParamName);
        Assert.Equal(new Vector3(1f, 0f, 1f), e.ActualValue);
        e = Assert.Throws<ArgumentOutOfRangeException>(() => sphere.radius = -0.25f);
        Assert.Equal("radius", e.ParamName);
        Assert.Equal(-0.25f, e.ActualValue);
        e = Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        Assert.Equal("Mass", e.ParamName);
        Assert.Equal(0f, e.ActualValue);
        // A refused value must not be stored: size and mass still read as they did before the
        // assignments.
        Assert.Equal(Vector3.One, box.size);
        Assert.Equal(1f, rb.Mass);
    }

    /// <summary>
    /// Each row pairs the word the log line must contain with the call that causes it. The
    /// explosion's body stands at (1, 2, 0), about 2.24 from the blast and inside its radius of 5,
    /// so distance alone doesn't rule the push out.
    /// </summary>
    public static TheoryData<string, Action<PhysicsBody>> NonFinite => new()
    {
        { "velocity", rb => rb.Velocity = new Vector3(float.NaN, 0f, 0f) },
        { "angular velocity", rb => rb.AngularVelocity = new Vector3(0f, float.PositiveInfinity, 0f) },
        { "force", rb => rb.AddForce(new Vector3(0f, float.NaN, 0f)) },
        { "force", rb => rb.AddForce(new Vector3(float.NegativeInfinity, 0f, 0f), ForceMode.Impulse) },
        { "explosion", rb => rb.AddExplosionForce(float.NaN, Vector3.Zero, 5f, 0f, ForceMode.Impulse) },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void A_non_finite_velocity_force_or_impulse_does_nothing_and_logs_one_line_naming_the_object(string what, Action<PhysicsBody> call)
    {
        SceneObject parent = world.Runtime.CreateObject("Cannon");
        SceneObject ball = world.Ball(new Vector3(1f, 2f, 0f), name: "Ball", parent: parent.Transform);
        var rb = ball.GetComponent<PhysicsBody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0f, 0f, 3f);
        world.Step();
        // Clearing after the first step leaves only lines caused by the call under test.
        world.Host.Capture.Clear();

        call(rb);
        // Forces act during a step, so several are run: a stored NaN would show in the pose, and a
        // repeated warning would break the single-line check.
        world.Step(5);

        string line = Assert.Single(world.Host.Capture.Lines);
        Assert.Contains("\"Cannon/Ball\"", line);
        Assert.Contains(what, line);
        Assert.Equal(new Vector3(0f, 0f, 3f), rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.True(JitterFinite(ball.Transform.Position), $"pose {ball.Transform.Position}");
    }

    private static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
