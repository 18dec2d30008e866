using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>
/// Continuous mode's contacts made ahead of the step: a body that will reach a surface within the coming step gets
/// contacts with it before the step, so it stops on the surface instead of sinking in. Ten piece-sized boxes (0.45 m,
/// 2.5 g) are dropped flat onto a static floor from staggered heights, so they meet it at different points of a step.
/// </summary>
public sealed class ContactsAheadTests : IDisposable
{
    private const float Size = 0.45f;

    private readonly PhysicsFixture world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(5f)]
    public void A_continuous_box_lands_on_the_floor_without_sinking_more_than_a_centimetre(float height)
    {
        float deepest = DeepestSinking(height, CollisionDetectionMode.Continuous);
        Assert.True(deepest < 0.01f, $"a box dropped from {height} m sank {deepest * 1000f:F1} mm into the floor");
    }

    [Fact]
    public void A_discrete_box_dropped_from_the_same_height_sinks_deep_before_it_is_pushed_out()
    {
        float deepest = DeepestSinking(2f, CollisionDetectionMode.Discrete);
        Assert.True(deepest > 0.05f, $"a discrete box sank only {deepest * 1000f:F1} mm");
    }

    [Fact]
    public void Two_small_continuous_balls_flying_head_on_meet_where_discrete_ones_pass_through_each_other()
    {
        Assert.True(Meet(CollisionDetectionMode.Continuous), "the continuous balls passed through each other");
        Assert.False(Meet(CollisionDetectionMode.Discrete), "the discrete balls met: the test no longer shows what it should");
    }

    [Fact]
    public void A_continuous_body_taken_out_of_the_world_while_falling_leaves_no_fault_and_lands_softly_when_back()
    {
        world.Floor();
        SceneObject box = Piece(new Vector3(0f, 3f, 0f), CollisionDetectionMode.Continuous);
        SceneObject gone = Piece(new Vector3(2f, 3f, 0f), CollisionDetectionMode.Continuous);
        world.Seconds(0.4f);
        box.SetActive(false);
        world.Runtime.Destroy(gone);
        world.Seconds(0.2f);
        box.SetActive(true);

        float deepest = 0f;
        for (int i = 0; i < 100; i++)
        {
            world.Step();
            deepest = MathF.Max(deepest, Size / 2f - box.Transform.Position.Y);
        }
        Assert.Empty(world.Host.Capture.Lines);
        Assert.True(deepest < 0.01f, $"the box sank {deepest * 1000f:F1} mm into the floor");

        // Switched to discrete mode it no longer gets contacts ahead: thrown down hard, it sinks in.
        var rb = box.GetComponent<PhysicsBody>()!;
        rb.CollisionDetection = CollisionDetectionMode.Discrete;
        box.Transform.Position = new Vector3(0f, 1f, 0f);
        rb.Velocity = new Vector3(0f, -8f, 0f);
        deepest = 0f;
        for (int i = 0; i < 20; i++)
        {
            world.Step();
            deepest = MathF.Max(deepest, Size / 2f - box.Transform.Position.Y);
        }
        Assert.True(deepest > 0.05f, $"the discrete box sank only {deepest * 1000f:F1} mm");
    }

    /// <summary>The deepest any of ten boxes dropped from about <paramref name="height"/> sinks below the floor's top.</summary>
    private float DeepestSinking(float height, CollisionDetectionMode mode)
    {
        world.Floor();
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 10; i++)
            boxes.Add(Piece(new Vector3(i * 2f, height + Size / 2f + i * 0.013f, 0f), mode));
        float deepest = 0f;
        for (int step = 0; step < 200; step++)
        {
            world.Step();
            foreach (SceneObject box in boxes) deepest = MathF.Max(deepest, Size / 2f - box.Transform.Position.Y);
        }
        return deepest;
    }

    private SceneObject Piece(Vector3 position, CollisionDetectionMode mode)
    {
        SceneObject box = world.Box(position, Vector3.One, mass: 0.0025f, name: "Piece");
        box.Transform.LocalScale = new Vector3(Size);
        box.GetComponent<PhysicsBody>()!.CollisionDetection = mode;
        return box;
    }

    /// <summary>Balls of 0.1 m, 3 m apart, at 20 m/s each towards the other (0.8 m closer a step), without gravity.</summary>
    private static bool Meet(CollisionDetectionMode mode)
    {
        using var pair = new PhysicsFixture();
        SceneObject left = pair.Ball(new Vector3(-1.5f, 5f, 0f), radius: 0.1f, mode: mode, name: "Left");
        SceneObject right = pair.Ball(new Vector3(1.53f, 5f, 0f), radius: 0.1f, mode: mode, name: "Right");
        foreach ((SceneObject ball, float towards) in new[] { (left, 1f), (right, -1f) })
        {
            var rb = ball.GetComponent<PhysicsBody>()!;
            rb.UseGravity = false;
            rb.Velocity = new Vector3(20f * towards, 0f, 0f);
        }
        pair.Seconds(0.5f);
        return left.Transform.Position.X < right.Transform.Position.X;
    }
}
