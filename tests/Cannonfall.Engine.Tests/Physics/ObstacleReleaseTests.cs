using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>
/// A frozen set of light pieces on a table, released by the first ball that enters a trigger volume, as the game's
/// obstacle sets are: a ball's trigger sphere, a little larger than the ball, must report its arrival before the
/// ball's solid contact with a piece is solved, or the impact is solved against a frozen (infinitely heavy) piece.
/// </summary>
public sealed class ObstacleReleaseTests
{
    private const float BallSpeed = 40f;

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous, 0.05f)]
    [InlineData(CollisionDetectionMode.Discrete, 1.7f)]
    public void A_ball_with_a_trigger_margin_releases_the_set_before_it_strikes_and_flies_on_as_if_the_set_were_free(CollisionDetectionMode mode, float margin)
    {
        Shot frozen = Shoot(mode, margin, frozenSet: true);
        Shot free = Shoot(mode, margin, frozenSet: false);

        Assert.True(frozen.Released, "the trigger never released the set");
        Assert.True(frozen.PieceTravel > 2f, $"the struck piece moved only {frozen.PieceTravel:F2} m in 1 s");
        Assert.True(frozen.BallSpeed > 30f, $"the ball slowed to {frozen.BallSpeed:F2} m/s");
        Assert.InRange(frozen.BallSpeed, free.BallSpeed - 1f, free.BallSpeed + 1f);
        Assert.InRange(frozen.PieceTravel, free.PieceTravel * 0.8f, free.PieceTravel * 1.25f);
    }

    [Fact]
    public void A_discrete_ball_with_only_a_small_margin_is_reported_too_late_and_stops_against_the_frozen_piece()
    {
        Shot late = Shoot(CollisionDetectionMode.Discrete, 0.05f, frozenSet: true);
        Assert.True(late.Released);
        Assert.True(late.BallSpeed < 5f, $"the ball kept {late.BallSpeed:F2} m/s");
    }

    private static Shot Shoot(CollisionDetectionMode mode, float margin, bool frozenSet)
    {
        using var world = new PhysicsFixture();
        world.StaticBox(new Vector3(0f, 0.5f, 0f), new Vector3(3f, 1f, 3f), "Table");
        var set = new List<PhysicsBody>();
        const float size = 0.5f, overlap = 0.01f;
        for (int k = 0; k < 3; k++)
        {
            var piece = world.Box(new Vector3(0f, 1f + size / 2f - overlap / 2f + k * (size - overlap), 0f), new Vector3(size), mass: 0.0025f, name: $"Piece{k}");
            piece.AddComponent<ReleaseOnBall>().Set = set;
            var rb = piece.GetComponent<PhysicsBody>()!;
            rb.CollisionDetection = CollisionDetectionMode.Continuous;
            if (frozenSet) PhysicsFixture.Freeze(rb);
            set.Add(rb);
        }
        SceneObject struck = set[1].SceneObject;
        // The set waits long enough to fall asleep, as it does before the player's first shot.
        world.Seconds(3f);
        Vector3 struckStart = struck.Transform.Position;

        // From this start a discrete ball's centre is 0.45 m from the piece's in the step it first overlaps it (at
        // 40 m/s it moves 0.8 m a step), so the discrete run is decided by the trigger margin, not by tunnelling.
        var ball = world.Ball(new Vector3(0f, struckStart.Y, -7.65f), mode: mode);
        var trigger = ball.AddComponent<SphereCollider>();
        trigger.radius = 0.25f + margin;
        trigger.isTrigger = true;
        var ballBody = ball.GetComponent<PhysicsBody>()!;
        ballBody.UseGravity = false;
        ballBody.Velocity = new Vector3(0f, 0f, BallSpeed);
        world.Seconds(1f);

        return new Shot(
            Released: !set[1].IsKinematic,
            PieceTravel: Vector3.Distance(struckStart, struck.Transform.Position),
            BallSpeed: ballBody.Velocity.Length());
    }

    private readonly record struct Shot(bool Released, float PieceTravel, float BallSpeed);
}

/// <summary>Releases its whole set the first time a ball tagged "cannon" enters a trigger volume with its piece.</summary>
internal sealed class ReleaseOnBall : Component
{
    public List<PhysicsBody> Set = [];

    protected internal override void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.CompareTag("cannon")) return;
        foreach (PhysicsBody rb in Set)
            if (rb.IsKinematic) PhysicsFixture.Release(rb);
    }
}
