/*
 * Runs one crowded scene twice in separate worlds and compares where everything ends up. Run
 * builds the scene in a fixed order, steps it for four seconds and returns position and rotation
 * in the order the objects were added, so equal indexes mean the same object.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    [Fact]
    public void The_same_scene_stepped_twice_from_the_same_start_gives_identical_poses()
    {
        List<(Vector3, Quaternion)> first = Run();
        List<(Vector3, Quaternion)> second = Run();
        // The comparison is exact, with no tolerance: a difference in the last bit of one float
        // fails it.
        Assert.Equal(first, second);
    }

    /// <summary>Tilted towers knocked over by fast balls, with a trigger zone and a frozen piece released on entry.</summary>
    private static List<(Vector3, Quaternion)> Run()
    {
        using var world = new PhysicsFixture();
        world.Floor();
        var bodies = new List<SceneObject>();
        for (int c = 0; c < 3; c++)
            for (int k = 0; k < 5; k++)
            {
                // Centres 0.99 m apart make the 1 m boxes overlap by a centimetre, so each tower
                // starts in contact.
                SceneObject box = world.Box(new Vector3(c * 1.5f, 0.495f + k * 0.99f, 0f), new Vector3(1f), mass: 0.5f + k, name: $"Box{c}{k}");
                box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.1f * k, 0.02f * c, 0f);
                bodies.Add(box);
            }
        SceneObject piece = world.Box(new Vector3(1.5f, 6f, 0f), new Vector3(0.5f), mass: 0.0025f, name: "Piece");
        PhysicsFixture.Freeze(piece.GetComponent<PhysicsBody>()!);
        // ReleaseOnBall frees the bodies in its set on a trigger entry by a ball, and here the set
        // is the piece alone.
        piece.AddComponent<ReleaseOnBall>().Set = [piece.GetComponent<PhysicsBody>()!];
        bodies.Add(piece);
        for (int b = 0; b < 3; b++)
        {
            SceneObject ball = world.Ball(new Vector3(b * 1.5f, 2f + b * 2f, -10f), mode: CollisionDetectionMode.Continuous);
            var trigger = ball.AddComponent<SphereCollider>();
            trigger.radius = 0.3f;
            trigger.isTrigger = true;
            ball.GetComponent<PhysicsBody>()!.AddForce(new Vector3(0f, 4f, 40f), ForceMode.VelocityChange);
            bodies.Add(ball);
        }
        world.Seconds(4f);
        return bodies.ConvertAll(o => (o.Transform.Position, o.Transform.Rotation));
    }
}
