/*
 * Tests how pieces and their set behave without the game scene: hanging frozen, being released by
 * a ball, landing, counting down and being removed. FloatingSet and DropPiece build a set in
 * mid-air over an optional ground; a test then either fires a ball at it or calls EnableObstacles
 * itself, steps the world and reads the bodies and the count. Two links between the parts matter
 * throughout: a ball releases the set its piece belongs to, while a landing lowers the set
 * registered in the static ObjectStateManager.instance, and these can be different sets.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Obstacles;

namespace Cannonfall.Tests.Obstacles;

/// <summary>Obstacle pieces and their set in real physics, on small worlds built for each case.</summary>
public sealed class ObstacleSetTests : IDisposable
{
    private readonly WaveWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Builds a row of half-metre pieces along X, the first one at the origin given. The root is
    /// switched on only after its pieces hang under it, so that the set finds them when it starts.
    /// </summary>
    private (ObjectStateManager Set, SceneObject[] Pieces) FloatingSet(Vector3 origin, int count = 3, float spacing = 1.5f)
    {
        SceneObject root = w.Set("Set", origin);
        var pieces = new SceneObject[count];
        for (int i = 0; i < count; i++) pieces[i] = w.Piece(root.Transform, $"P{i}", new Vector3(i * spacing, 0, 0), new Vector3(0.5f));
        root.SetActive(true);
        return (root.GetComponent<ObjectStateManager>()!, pieces);
    }

    [Fact]
    public void Pieces_hang_frozen_in_the_air_until_a_ball_arrives()
    {
        w.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), ObjectDestroy.GroundTag);
        var (set, pieces) = FloatingSet(new Vector3(0, 3, 0));
        Vector3[] before = [.. pieces.Select(p => p.Transform.Position)];

        w.RunSeconds(2);

        Assert.Equal(3, set.ObstaclesCount);
        Assert.Equal("obstacle", set.SceneObject.Tag);
        for (int i = 0; i < pieces.Length; i++)
        {
            PhysicsBody rb = pieces[i].GetComponent<PhysicsBody>()!;
            Assert.Equal("childs", pieces[i].Tag);
            Assert.True(rb.IsKinematic);
            Assert.False(rb.UseGravity);
            Assert.Equal(BodyConstraints.FreezeAll, rb.Constraints);
            Assert.Equal(CollisionDetectionMode.Continuous, rb.CollisionDetection);
            Assert.Equal(ObjectDestroy.PieceMass, rb.Mass);
            Assert.Equal(before[i], pieces[i].Transform.Position);
        }
    }

    [Theory]
    [InlineData(ObjectDestroy.BallTag)]
    [InlineData(ObjectDestroy.ExplosiveBallTag)]
    public void A_ball_entering_one_piece_releases_every_piece_of_the_set_and_they_fall(string ballTag)
    {
        w.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), ObjectDestroy.GroundTag);
        // The pieces stand at x = 0, 3 and 6. At 20 m/s the ball covers the 3.75 m to the first
        // one's near face in under 0.2 s, which leaves about 0.3 s of the run for the far piece to
        // fall.
        var (_, pieces) = FloatingSet(new Vector3(0, 3, 0), count: 3, spacing: 3f);
        w.Step();
        // Fired from the left at the first piece only; the last one is 6 m away from it.
        w.Ball(new Vector3(-4, 3, 0), new Vector3(20, 0, 0), ballTag);
        w.RunSeconds(0.5);

        Assert.True(pieces[0].GetComponent<ObjectDestroy>()!.isTriggered);
        Assert.False(pieces[2].GetComponent<ObjectDestroy>()!.isTriggered, "only the piece the ball entered is triggered");
        foreach (SceneObject p in pieces)
        {
            PhysicsBody rb = p.GetComponent<PhysicsBody>()!;
            Assert.False(rb.IsKinematic);
            Assert.True(rb.UseGravity);
            Assert.Equal(BodyConstraints.None, rb.Constraints);
        }
        Assert.True(pieces[2].Transform.Position.Y < 2.5f, $"the far piece fell: y = {pieces[2].Transform.Position.Y}");
    }

    [Fact]
    public void The_struck_piece_flies_and_the_ball_keeps_going_as_if_the_set_had_been_free()
    {
        var (_, pieces) = FloatingSet(new Vector3(0, 3, 0), count: 1);
        w.Step();
        SceneObject ball = w.Ball(new Vector3(-4, 3, 0), new Vector3(20, 0, 0));
        w.RunSeconds(0.5);

        Assert.True(pieces[0].Transform.Position.X > 2f, $"the piece was thrown: x = {pieces[0].Transform.Position.X}");
        // Against a frozen piece the ball would bounce back, as the plain collision below shows.
        // Keeping more than 15 of its 20 m/s means the set was released before the two bodies
        // pushed on each other.
        Assert.True(ball.GetComponent<PhysicsBody>()!.Velocity.X > 15f, $"the ball kept its speed: {ball.GetComponent<PhysicsBody>()!.Velocity}");
    }

    /// <summary>
    /// A release needs both a ball's tag and the trigger, and each row takes one away: the first
    /// has the trigger without the tag, the second the tag without the trigger.
    /// </summary>
    [Theory]
    [InlineData("Untagged", true)]
    [InlineData(ObjectDestroy.BallTag, false)]
    public void A_plain_collision_or_a_body_that_is_not_a_ball_releases_nothing(string tag, bool trigger)
    {
        var (_, pieces) = FloatingSet(new Vector3(0, 3, 0), count: 2);
        w.Step();
        SceneObject ball = w.Ball(new Vector3(-4, 3, 0), new Vector3(20, 0, 0), tag, trigger);
        w.RunSeconds(0.6);

        Assert.All(pieces, p => Assert.True(p.GetComponent<PhysicsBody>()!.IsKinematic));
        Assert.All(pieces, p => Assert.False(p.GetComponent<ObjectDestroy>()!.isTriggered));
        // Compared exactly, since a frozen piece must not give way to the hit at all.
        Assert.Equal(new Vector3(0, 3, 0), pieces[0].Transform.Position);
        Assert.True(ball.Transform.Position.X < 0f, "the ball bounced off the frozen piece");
    }

    [Fact]
    public void A_piece_touching_the_ground_lowers_the_count_shrinks_and_is_removed_half_a_second_later()
    {
        w.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), ObjectDestroy.GroundTag);
        var (set, pieces) = FloatingSet(new Vector3(0, 1, 0), count: 2, spacing: 3f);
        w.Step();
        set.EnableObstacles();

        // Both pieces start at the same height with their lowest faces 0.75 m up, so the first
        // landing the count shows can be checked on this one.
        SceneObject piece = pieces[0];
        Assert.True(w.Host.RunUntil(() => set.ObstaclesCount < 2, 120), "a released piece reaches the ground");
        double landed = w.Runtime.Time.Time;
        // One landing takes 0.01 off each axis: 0.5 becomes 0.49.
        Assert.Equal(new Vector3(0.49f), piece.Transform.LocalScale);

        w.Host.RunUntil(() => !piece.Exists(), 120);
        double removed = w.Runtime.Time.Time;
        Assert.False(piece.Exists());
        Assert.InRange(removed - landed, 0.5 - 1e-6, 0.5 + WaveWorld.Frame + 1e-6);
    }

    /// <summary>A released piece of Level1's size whose lowest face is <paramref name="height"/> above the ground; the
    /// count and the scale are read every frame until the piece is gone.</summary>
    private (int LowestCount, float SmallestScale) DropPiece(float height, Action<SceneObject, ObjectStateManager>? afterLanding = null)
    {
        w.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), ObjectDestroy.GroundTag);
        // The added 0.225 is half the piece's size of 0.45, so height is measured from the ground
        // to its lowest face and not to its centre.
        SceneObject root = w.Set("Set", new Vector3(0, height + 0.225f, 0));
        SceneObject piece = w.Piece(root.Transform, "Piece", Vector3.Zero, new Vector3(0.45f));
        root.SetActive(true);
        var set = root.GetComponent<ObjectStateManager>()!;
        w.Step();
        set.EnableObstacles();

        int lowest = set.ObstaclesCount;
        float smallest = piece.Transform.LocalScale.X;
        // Ends when the piece is removed; the limit of 240 frames keeps a piece that stays from
        // looping forever, and the check after the loop then fails.
        for (int frame = 0; frame < 240 && piece.Exists(); frame++)
        {
            w.Step();
            // Runs before lowest is updated, so it fires only in the frame of the first landing:
            // the count is already 0 while lowest is still 1. With the two lines swapped the
            // callback would not run.
            if (set.ObstaclesCount < 1 && lowest == 1) afterLanding?.Invoke(piece, set);
            lowest = Math.Min(lowest, set.ObstaclesCount);
            if (piece.Exists()) smallest = MathF.Min(smallest, piece.Transform.LocalScale.X);
        }
        Assert.False(piece.Exists(), "the piece landed and was removed");
        return (lowest, smallest);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1.8f)]
    public void A_piece_that_lands_and_lies_still_counts_once_and_shrinks_once(float height)
    {
        // Lying on the ground is one lasting contact, so the count goes from 1 to 0 and the scale
        // from 0.45 to 0.44, with nothing more taken in the half second before removal.
        var (lowestCount, smallestScale) = DropPiece(height);
        Assert.Equal(0, lowestCount);
        Assert.Equal(0.44f, smallestScale, 1e-5f);
    }

    [Fact]
    public void A_piece_thrown_back_up_after_landing_counts_and_shrinks_again_when_it_comes_down()
    {
        // 1.8 m/s up: 16 cm clear of the ground, back 0.37 s later, before the removal half a second after the first landing.
        var (lowestCount, smallestScale) = DropPiece(0.3f, (piece, _) => piece.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 1.8f, 0));
        // The count does not stop at zero: the two landings take it from 1 to 0 and then to -1,
        // and the scale from 0.45 to 0.43.
        Assert.Equal(-1, lowestCount);
        Assert.Equal(0.43f, smallestScale, 1e-5f);
    }

    [Fact]
    public void Ground_contacts_lower_the_registered_set_and_a_ball_releases_only_the_set_above_the_piece()
    {
        w.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), ObjectDestroy.GroundTag);
        var (first, firstPieces) = FloatingSet(new Vector3(0, 1, 0), count: 1);
        var (second, secondPieces) = FloatingSet(new Vector3(0, 1, 6), count: 2);
        // The set switched on first stays registered; the second one does not take its place.
        Assert.Same(first, ObjectStateManager.instance);
        w.Step();

        // Flies along z = 6, the row of the second set, and so passes the first one by 6 m.
        w.Ball(new Vector3(-4, 1, 6), new Vector3(20, 0, 0));
        w.RunSeconds(2);

        Assert.True(firstPieces[0].GetComponent<PhysicsBody>()!.IsKinematic, "the other set stays frozen");
        Assert.All(secondPieces, p => Assert.False(p.Exists() && p.GetComponent<PhysicsBody>()!.IsKinematic));
        // Both pieces of this set land, yet its own count stays at 2. The landings go to the
        // registered set, which drops from 1 to -1, or lower if a piece bounces and lands again.
        Assert.Equal(2, second.ObstaclesCount);
        Assert.True(first.ObstaclesCount <= -1, $"the registered set counted the other set's landings: {first.ObstaclesCount}");
    }

    [Fact]
    public void A_release_reaches_only_as_many_pieces_as_the_count_and_a_triggered_piece_beyond_it_asks_every_step()
    {
        var (set, pieces) = FloatingSet(new Vector3(0, 3, 0), count: 3);
        w.Step();
        // The release walks the pieces in order up to the count, so with 1 it frees the first and
        // leaves the other two frozen.
        set.ObstaclesCount = 1;
        set.EnableObstacles();
        Assert.False(pieces[0].GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.True(pieces[1].GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.True(pieces[2].GetComponent<PhysicsBody>()!.IsKinematic);

        // Set by hand in place of a ball. A triggered piece that is still frozen asks for a
        // release in every step, which is why raising the count to 3 below is enough to free the
        // set without another call.
        pieces[2].GetComponent<ObjectDestroy>()!.isTriggered = true;
        w.Step();
        Assert.True(pieces[1].GetComponent<PhysicsBody>()!.IsKinematic, "still beyond the count");
        set.ObstaclesCount = 3;
        w.Step();
        Assert.All(pieces, p => Assert.False(p.GetComponent<PhysicsBody>()!.IsKinematic));
    }

    [Fact]
    public void A_release_passes_over_pieces_already_removed_and_frees_the_rest()
    {
        var (set, pieces) = FloatingSet(new Vector3(0, 3, 0), count: 3);
        w.Step();
        // The set's list keeps its place for the removed piece, so the release has to step over it
        // to reach the two behind it.
        w.Runtime.Destroy(pieces[0]);
        w.Step();

        set.EnableObstacles();

        Assert.False(pieces[0].Exists());
        Assert.False(pieces[1].GetComponent<PhysicsBody>()!.IsKinematic);
        Assert.False(pieces[2].GetComponent<PhysicsBody>()!.IsKinematic);
    }

    [Fact]
    public void Without_a_registered_set_a_landing_piece_still_shrinks_and_goes()
    {
        w.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), ObjectDestroy.GroundTag);
        var (set, pieces) = FloatingSet(new Vector3(0, 1, 0), count: 1);
        w.Step();
        set.EnableObstacles();
        // Cleared after the release and before the landing, so the piece comes down with no set to
        // report to. It must still shrink and be removed, while the count of its own set stays at
        // 1.
        ObjectStateManager.instance = null;

        // Falling 0.75 m takes about 0.4 s and the removal follows half a second later, so 1.5 s
        // covers both.
        w.RunSeconds(1.5);

        Assert.False(pieces[0].Exists());
        Assert.Equal(1, set.ObstaclesCount);
    }

    [Fact]
    public void A_set_with_no_pieces_and_a_piece_without_a_body_do_nothing_and_say_so_once()
    {
        SceneObject empty = w.Set("Empty", Vector3.Zero);
        empty.SetActive(true);
        SceneObject root = w.Set("Bodiless", new Vector3(0, 2, 0));
        // A piece without a body cannot be released, so the set has to pass over it and leave it
        // hanging where it is.
        SceneObject bare = w.Piece(root.Transform, "Bare", Vector3.Zero, new Vector3(0.5f), withBody: false);
        root.SetActive(true);
        w.Step();
        var emptySet = empty.GetComponent<ObjectStateManager>()!;
        emptySet.EnableObstacles();
        // The second call is there to show that the message about the empty set is not repeated.
        emptySet.EnableObstacles();
        root.GetComponent<ObjectStateManager>()!.EnableObstacles();
        w.Step(3);

        Assert.Equal(0, emptySet.ObstaclesCount);
        Assert.Equal(1, w.Host.Capture.Count(l => l.Contains("\"Empty\" has no obstacle pieces")));
        Assert.Equal(1, w.Host.Capture.Count(l => l.Contains("\"Bodiless/Bare\" has no PhysicsBody")));
        Assert.Equal(new Vector3(0, 2, 0), bare.Transform.Position);
    }
}
