/*
 * Compares a single body's flight with textbook mechanics at 50 steps a second. Position and
 * velocity are read between steps, so the tests also fix when a push takes effect: an impulse at
 * once, a plain force during the next step and no longer.
 */
using System.Numerics;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>Free flight of one body with nothing to touch: gravity, no damping, impulses and one-step forces.</summary>
public sealed class MotionTests : IDisposable
{
    private const float G = 9.81f;
    private readonly PhysicsFixture world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_dropped_sphere_follows_the_free_fall_parabola_within_one_percent_for_a_second()
    {
        const float y0 = 50f;
        var ball = world.Ball(new Vector3(0f, y0, 0f));
        for (int step = 1; step <= 50; step++)
        {
            world.Step();
            float t = step * PhysicsFixture.Dt;
            // The tolerance shrinks with the drop: after one step the fall is 1.96 mm and may be
            // off by 0.02 mm. Moving by the full new velocity each step would give 3.92 mm and
            // fail.
            float expectedDrop = G * t * t / 2f;
            float drop = y0 - ball.Transform.Position.Y;
            Assert.True(MathF.Abs(drop - expectedDrop) <= 0.01f * expectedDrop, $"after {t:F2} s the ball fell {drop:F4} m, expected {expectedDrop:F4} m");
        }
    }

    [Fact]
    public void A_ball_at_40_m_per_s_keeps_its_speed_in_flight()
    {
        var ball = world.Ball(new Vector3(0f, 100f, 0f), mode: CollisionDetectionMode.Continuous);
        var rb = ball.GetComponent<PhysicsBody>()!;
        rb.Velocity = new Vector3(0f, 0f, 40f);
        world.Seconds(1f);
        // Only Z is checked, since gravity is left on and changes Y. The last arguments are
        // decimal places, not tolerances.
        Assert.Equal(40f, rb.Velocity.Z, 3);
        Assert.Equal(40f, ball.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.0025f)]
    [InlineData(4f)]
    public void An_impulse_changes_velocity_by_impulse_over_mass_at_once(float mass)
    {
        var rb = world.Ball(new Vector3(0f, 10f, 0f), mass: mass).GetComponent<PhysicsBody>()!;
        rb.UseGravity = false;
        world.Step();
        var impulse = new Vector3(0.01f, 0.02f, -0.03f);
        rb.AddForce(impulse, ForceMode.Impulse);
        // The 2.5 g body shows the scale: (0.01, 0.02, -0.03) becomes (4, 8, -12) m/s.
        AssertClose(impulse / mass, rb.Velocity);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.0025f)]
    [InlineData(4f)]
    public void A_one_step_force_changes_velocity_by_force_times_the_step_over_mass_after_one_step(float mass)
    {
        var rb = world.Ball(new Vector3(0f, 10f, 0f), mass: mass).GetComponent<PhysicsBody>()!;
        rb.UseGravity = false;
        world.Step();
        var force = new Vector3(0.5f, -0.25f, 1f);
        rb.AddForce(force);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        world.Step();
        AssertClose(force * 0.02f / mass, rb.Velocity);
        // A second step with no new call must leave the velocity alone, which shows the force was
        // used up by the first.
        world.Step();
        AssertClose(force * 0.02f / mass, rb.Velocity);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // The tolerance is relative above 1 m/s, because float error grows with the value, and
        // absolute below it.
        float tolerance = 1e-4f * MathF.Max(1f, expected.Length());
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
