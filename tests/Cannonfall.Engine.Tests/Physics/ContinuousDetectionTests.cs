using System.Numerics;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>
/// A 0.25 m ball at 40 m/s (0.8 m a step) fired at a 1 m box and at a 5 cm floor, from 40 start offsets spread
/// over one step's travel and across the target's face.
/// </summary>
public sealed class ContinuousDetectionTests
{
    private const int Trials = 40;
    private const float Speed = 40f;
    private const float Radius = 0.25f;

    public enum Target { OneMetreBox, ThinFloor }

    [Theory]
    [InlineData(Target.OneMetreBox)]
    [InlineData(Target.ThinFloor)]
    public void With_continuous_detection_the_ball_never_passes_through(Target target)
        => Assert.Equal(0, PassesThrough(target, CollisionDetectionMode.Continuous));

    [Fact]
    public void With_discrete_detection_the_ball_passes_through_the_thin_floor()
        => Assert.True(PassesThrough(Target.ThinFloor, CollisionDetectionMode.Discrete) > 0);

    private static int PassesThrough(Target target, CollisionDetectionMode mode)
    {
        var random = new Random(1234);
        int through = 0;
        for (int trial = 0; trial < Trials; trial++)
        {
            float alongStep = (float)random.NextDouble() * Speed * PhysicsFixture.Dt;
            float acrossA = (float)random.NextDouble() - 0.5f;
            float acrossB = (float)random.NextDouble() - 0.5f;
            using var world = new PhysicsFixture();
            var ball = world.Ball(Vector3.Zero, radius: Radius, mode: mode);
            var rb = ball.GetComponent<PhysicsBody>()!;
            if (target == Target.OneMetreBox)
            {
                // A wall-mounted 1 m box, its near face at z = 0; the ball flies along +z without gravity.
                world.StaticBox(new Vector3(0f, 10f, 0.5f), new Vector3(1f), "Box");
                ball.Transform.Position = new Vector3(acrossA * 0.8f, 10f + acrossB * 0.8f, -3f - alongStep);
                rb.UseGravity = false;
                rb.Velocity = new Vector3(0f, 0f, Speed);
                world.Seconds(0.5f);
                if (ball.Transform.Position.Z > 0.5f) through++;
            }
            else
            {
                // A 5 cm floor with its top at y = 0; the ball comes straight down.
                world.Floor(topY: 0f, thickness: 0.05f, width: 40f);
                ball.Transform.Position = new Vector3(acrossA * 10f, 3f + alongStep, acrossB * 10f);
                rb.Velocity = new Vector3(0f, -Speed, 0f);
                world.Seconds(0.5f);
                if (ball.Transform.Position.Y < -0.05f) through++;
            }
        }
        return through;
    }
}
