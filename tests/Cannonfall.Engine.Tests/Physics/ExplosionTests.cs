/*
 * Checks the explosion push against a formula worked out by hand: force times (1 - distance /
 * radius), divided by mass, along the line from the centre. Impulse mode is read straight after
 * the call, without a step, while force mode shows up only after one. Gravity is off, so the push
 * is the sole source of velocity.
 */
using System.Numerics;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>The explosion push on weightless bodies (gravity off), blast at the origin with radius 5.</summary>
public sealed class ExplosionTests : IDisposable
{
    private const float Radius = 5f;
    private readonly PhysicsFixture world = new();

    public void Dispose() => world.Dispose();

    private PhysicsBody Body(Vector3 at, float mass = 2f)
    {
        var rb = world.Ball(at, mass: mass).GetComponent<PhysicsBody>()!;
        rb.UseGravity = false;
        return rb;
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 2.5f, 0f)]
    [InlineData(-2f, 1f, -3f)]
    public void It_pushes_along_the_line_from_the_centre_to_the_body_with_strength_falling_linearly_to_the_radius(float x, float y, float z)
    {
        var at = new Vector3(x, y, z);
        PhysicsBody rb = Body(at);
        rb.AddExplosionForce(10f, Vector3.Zero, Radius, 0f, ForceMode.Impulse);
        // For the body at (0, 2.5, 0) the falloff is 1 - 2.5 / 5 = 0.5, so an impulse of 10 on 2
        // kg gives 2.5 m/s straight up.
        float falloff = 1f - at.Length() / Radius;
        AssertClose(Vector3.Normalize(at) * (10f * falloff / 2f), rb.Velocity);
    }

    /// <summary>
    /// At 5 the falloff is exactly zero; at 6 the bare formula would give -0.2 and pull the body
    /// inwards, so the push has to be cut off there.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(6f)]
    [InlineData(50f)]
    public void It_does_nothing_at_or_beyond_the_radius(float distance)
    {
        PhysicsBody rb = Body(new Vector3(distance, 0f, 0f));
        rb.AddExplosionForce(10f, Vector3.Zero, Radius, 1f, ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void The_upward_modifier_lowers_the_centre_the_direction_is_taken_from_but_not_the_falloff()
    {
        PhysicsBody rb = Body(new Vector3(3f, 0f, 0f));
        rb.AddExplosionForce(10f, Vector3.Zero, Radius, 1.5f, ForceMode.Impulse);
        float falloff = 1f - 3f / Radius;
        // Lowering the centre by 1.5 tilts the direction to (3, 1.5, 0), but the falloff still
        // uses the true distance of 3: 0.4, hence a speed of 10 * 0.4 / 2 = 2 m/s.
        AssertClose(Vector3.Normalize(new Vector3(3f, 1.5f, 0f)) * (10f * falloff / 2f), rb.Velocity);
    }

    [Fact]
    public void In_impulse_mode_the_velocity_change_goes_as_one_over_mass_and_in_force_mode_it_acts_over_one_step()
    {
        PhysicsBody light = Body(new Vector3(0f, 0f, 2f), mass: 0.5f);
        PhysicsBody heavy = Body(new Vector3(0f, 0f, -2f), mass: 4f);
        PhysicsBody pushed = Body(new Vector3(2f, 0f, 0f), mass: 4f);
        light.AddExplosionForce(10f, Vector3.Zero, Radius, 0f, ForceMode.Impulse);
        heavy.AddExplosionForce(10f, Vector3.Zero, Radius, 0f, ForceMode.Impulse);
        pushed.AddExplosionForce(10f, Vector3.Zero, Radius, 0f, ForceMode.Force);
        const float falloff = 1f - 2f / Radius;
        // With a falloff of 0.6 the light body gets 12 m/s and the heavy one 1.5 m/s the other
        // way.
        AssertClose(new Vector3(0f, 0f, 10f * falloff / 0.5f), light.Velocity);
        AssertClose(new Vector3(0f, 0f, -10f * falloff / 4f), heavy.Velocity);
        Assert.Equal(Vector3.Zero, pushed.Velocity);
        world.Step();
        // The same 6 N over a 0.02 s step on 4 kg gives 0.03 m/s.
        AssertClose(new Vector3(10f * falloff * 0.02f / 4f, 0f, 0f), pushed.Velocity);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) <= 1e-4f, $"expected {expected}, got {actual}");
}
