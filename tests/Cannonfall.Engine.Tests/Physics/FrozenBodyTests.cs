/*
 * Checks that a frozen piece holds its pose exactly, stops what hits it, and falls normally once
 * released. The constructor hangs the piece at a height of 3 m and freezes it, so each test starts
 * from that state. No floor is added, which leaves the released piece nothing to land on.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>A piece held the way the game's obstacle sets wait: kinematic, every axis frozen, gravity off.</summary>
public sealed class FrozenBodyTests : IDisposable
{
    private readonly PhysicsFixture world = new();
    private readonly SceneObject piece;
    private readonly PhysicsBody pieceBody;

    public FrozenBodyTests()
    {
        piece = world.Box(new Vector3(0f, 3f, 0f), new Vector3(1f, 1f, 1f), mass: 0.0025f, name: "Piece");
        pieceBody = piece.GetComponent<PhysicsBody>()!;
        PhysicsFixture.Freeze(pieceBody);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void It_does_not_move_under_gravity()
    {
        // The piece is turned and stepped once before its pose is recorded, so the later exact
        // comparison starts from a pose that has already been through the simulation.
        piece.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0f);
        world.Step();
        Vector3 start = piece.Transform.Position;
        Quaternion turn = piece.Transform.Rotation;
        world.Seconds(2f);
        Assert.Equal(start, piece.Transform.Position);
        Assert.Equal(turn, piece.Transform.Rotation);
    }

    [Fact]
    public void A_40_m_per_s_ball_striking_it_leaves_it_in_place_and_is_stopped_at_its_face()
    {
        Vector3 start = piece.Transform.Position;
        Quaternion turn = piece.Transform.Rotation;
        var ball = world.Ball(new Vector3(0f, 3f, -6f), mode: CollisionDetectionMode.Continuous);
        var ballBody = ball.GetComponent<PhysicsBody>()!;
        ballBody.UseGravity = false;
        ballBody.Velocity = new Vector3(0f, 0f, 40f);

        float furthest = float.MinValue;
        // The ball has 5.25 m to go before it touches and covers 0.8 m a step, so it strikes in
        // the seventh step and the rest watch for creeping through.
        for (int i = 0; i < 50; i++)
        {
            world.Step();
            furthest = MathF.Max(furthest, ball.Transform.Position.Z);
            Assert.Equal(start, piece.Transform.Position);
            Assert.Equal(turn, piece.Transform.Rotation);
        }
        // The near face is at z = -0.5; the ball's centre stops 0.25 m before it, less the contact's 1 cm give.
        Assert.True(furthest < -0.7f, $"the ball got to z = {furthest}");
        // Only forward motion is limited; a ball that bounces back passes.
        Assert.True(ballBody.Velocity.Z <= 0.05f, $"the ball still moves on at {ballBody.Velocity}");
    }

    [Fact]
    public void Switched_to_dynamic_with_gravity_on_it_falls()
    {
        // The wait while frozen must not build up any falling speed, or the drop measured below
        // would be too long.
        world.Seconds(0.5f);
        PhysicsFixture.Release(pieceBody);
        world.Seconds(1f);
        float drop = 3f - piece.Transform.Position.Y;
        // One second of free fall is 4.905 m, so the accepted range is about 4.856 to 4.954 m.
        Assert.InRange(drop, 9.81f / 2f * 0.99f, 9.81f / 2f * 1.01f);
    }
}
