/*
 * Drops bodies onto floors and through trigger volumes in a real physics world and checks the
 * enter reports that reach the objects involved. A ReportLog on each watched object collects its
 * reports; a test sets up the scene, steps the world long enough for the meeting to happen, then
 * reads the logs. Most expectations are exact counts, so a repeated report fails a test just as a
 * missing one does. Start heights and run times belong together, since they decide whether a body
 * has arrived when the logs are read.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>Trigger-enter and collision-enter reports: who gets them, how often, and what they say.</summary>
public sealed class ReportTests : IDisposable
{
    private readonly PhysicsFixture world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Builds a trigger box with no rigid body, so it stays where it is put, and gives it a log
    /// that tests fetch with GetComponent.
    /// </summary>
    private SceneObject Zone(Vector3 position, float size = 2f)
    {
        SceneObject zone = world.Runtime.CreateObject("Zone");
        zone.Transform.Position = position;
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(size);
        box.isTrigger = true;
        zone.AddComponent<ReportLog>();
        return zone;
    }

    [Fact]
    public void A_trigger_reports_one_entry_per_new_overlap_to_both_objects_and_pushes_nothing()
    {
        SceneObject zone = Zone(new Vector3(0f, 5f, 0f));
        SceneObject ball = world.Ball(new Vector3(0f, 10f, 0f));
        var ballLog = ball.AddComponent<ReportLog>();
        var zoneLog = zone.GetComponent<ReportLog>()!;
        var ballBody = ball.GetComponent<PhysicsBody>()!;

        // Falling through the 2 m zone takes several steps inside it.
        world.Seconds(1.5f);
        Assert.True(ball.Transform.Position.Y < 3f);
        Assert.Equal([ball.GetComponent<SphereCollider>()!], zoneLog.Triggers);
        Assert.Equal([zone.GetComponent<BoxCollider>()!], ballLog.Triggers);
        Assert.Empty(ballLog.Collisions);
        // Undeflected: still a free fall straight down.
        Assert.Equal(0f, ball.Transform.Position.X);
        Assert.Equal(0f, ball.Transform.Position.Z);
        // Speed after 1.5 s of free fall is 9.81 x 1.5 = 14.7 m/s downwards; a push from the zone
        // would have taken some of it away.
        Assert.InRange(ballBody.Velocity.Y, -9.81f * 1.5f - 0.1f, -9.81f * 1.5f + 0.1f);

        // The zone is moved around the ball again: a new overlap, a new entry.
        zone.Transform.Position = ball.Transform.Position + new Vector3(0f, -0.5f, 0f);
        // At 14.7 m/s the ball drops about 0.3 m per step. It starts 0.5 m above the centre of a
        // zone reaching 1 m each way, so after two steps it is still inside; many more steps would
        // carry it out.
        world.Step(2);
        Assert.Equal(2, zoneLog.Triggers.Count);
        Assert.Equal(2, ballLog.Triggers.Count);
    }

    [Fact]
    public void A_trigger_reports_a_body_that_falls_asleep_inside_it_once_and_nothing_for_the_static_floor_it_overlaps()
    {
        world.Floor();
        SceneObject zone = Zone(new Vector3(0f, 0.5f, 0f), size: 3f);
        // Starts 5 mm deep in the floor, so it has no fall to make and can come to rest and sleep
        // within the 5 s.
        SceneObject box = world.Box(new Vector3(0f, 0.495f, 0f), new Vector3(1f));
        world.Seconds(5f);
        // Without this check the test could pass with a box that never slept, and the single entry
        // below would say nothing about sleeping bodies.
        Assert.True(box.GetComponent<PhysicsBody>()!.IsSleeping);
        // The zone spans y = -1 to 2 and so overlaps the floor too. One entry therefore means both
        // that the box was not reported again on sleeping and that the floor was left out.
        Assert.Single(zone.GetComponent<ReportLog>()!.Triggers);
    }

    [Fact]
    public void A_collision_enter_reaches_both_objects_once_per_new_pair_with_the_other_object_and_its_tag()
    {
        SceneObject floor = world.Floor(tag: "ground");
        var floorLog = floor.AddComponent<ReportLog>();
        SceneObject box = world.Box(new Vector3(0f, 2f, 0f), new Vector3(1f), name: "Piece");
        box.Tag = "childs";
        var boxLog = box.AddComponent<ReportLog>();

        world.Seconds(3f);

        // The box lands after about 0.55 s and rests on the floor for the remainder of the 3 s, so
        // a single entry shows that a lasting contact is not reported again.
        Collision onBox = Assert.Single(boxLog.Collisions);
        Assert.Same(floor, onBox.SceneObject);
        Assert.Equal("ground", onBox.SceneObject.Tag);
        Assert.Same(floor.GetComponent<BoxCollider>(), onBox.Collider);
        Collision onFloor = Assert.Single(floorLog.Collisions);
        Assert.Same(box, onFloor.SceneObject);
        Assert.Equal("childs", onFloor.SceneObject.Tag);

        // Dropped 1.5 m: it meets the floor at about 5.4 m/s; each side sees the other closing in on it.
        float impact = MathF.Sqrt(2f * 9.81f * 1.5f);
        // The velocity is the other object's minus the receiver's own: the box gets 0 - (-5.4) =
        // +5.4, the floor gets -5.4 - 0. The normals follow the same rule of sides, each pointing
        // towards the object that receives the report.
        Assert.InRange(onBox.RelativeVelocity.Y, impact * 0.9f, impact * 1.1f);
        Assert.InRange(onFloor.RelativeVelocity.Y, -impact * 1.1f, -impact * 0.9f);
        Assert.True(Vector3.Dot(onBox.Normal, Vector3.UnitY) > 0.99f, $"normal on the box {onBox.Normal}");
        Assert.True(Vector3.Dot(onFloor.Normal, -Vector3.UnitY) > 0.99f, $"normal on the floor {onFloor.Normal}");
        Assert.InRange(onBox.Point.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_collider_on_a_child_reports_to_the_child_and_to_its_rigid_body_object_with_the_body_as_the_other_object()
    {
        world.Floor();
        SceneObject carrier = world.Box(new Vector3(0f, 3f, 0f), new Vector3(1f), name: "Carrier");
        var carrierLog = carrier.AddComponent<ReportLog>();
        SceneObject hand = world.Runtime.CreateObject("Hand", carrier.Transform);
        hand.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        // The hand has a collider but no rigid body, so it moves as part of the carrier. Its
        // lowest point is at 3 - 1 - 0.3 = 1.7, below the carrier's own underside at 2.5, so it is
        // what strikes the ball.
        hand.AddComponent<SphereCollider>().radius = 0.3f;
        var handLog = hand.AddComponent<ReportLog>();
        SceneObject ball = world.Ball(new Vector3(0f, 0.5f, 0f), radius: 0.25f, name: "Struck");
        var ballLog = ball.AddComponent<ReportLog>();
        // Kinematic, the ball stays at 0.5 instead of dropping to the floor, so its log can hold
        // only the strike from above.
        ball.GetComponent<PhysicsBody>()!.IsKinematic = true;

        world.Seconds(1f);

        Assert.Single(handLog.Collisions);
        Assert.Single(carrierLog.Collisions);
        Collision onBall = Assert.Single(ballLog.Collisions);
        // The two properties name different objects here: SceneObject is the one with the rigid
        // body, Collider the child's shape that made the contact.
        Assert.Same(carrier, onBall.SceneObject);
        Assert.Same(hand.GetComponent<SphereCollider>(), onBall.Collider);
    }

    [Fact]
    public void Nothing_is_reported_for_an_object_removed_or_switched_off_before_it_arrives()
    {
        SceneObject floor = world.Floor();
        var floorLog = floor.AddComponent<ReportLog>();
        SceneObject removed = world.Ball(new Vector3(-2f, 1f, 0f), name: "Removed");
        var removedLog = removed.AddComponent<ReportLog>();
        SceneObject hidden = world.Ball(new Vector3(2f, 1f, 0f), name: "Hidden");
        var hiddenLog = hidden.AddComponent<ReportLog>();
        int bodies = world.Physics.BodyCount;

        // Five steps are 0.1 s, a fall of about 5 cm out of the 0.75 m to the floor, so both balls
        // are still in the air when they are taken away.
        world.Step(5);
        Vector3 hiddenPose = hidden.Transform.Position;
        world.Runtime.Destroy(removed);
        hidden.SetActive(false);
        // One of the two bodies leaves the count at once, the other only in the step that follows,
        // so these two counts must stay on either side of it.
        Assert.Equal(bodies - 1, world.Physics.BodyCount);
        world.Step();
        Assert.Equal(bodies - 2, world.Physics.BodyCount);
        // The ray ends at y = 0.5, above the floor, and would cross the hidden ball near y = 0.95.
        // A miss shows that its shape has left the queries too.
        Assert.False(world.Physics.Raycast(new Vector3(2f, 5f, 0f), -Vector3.UnitY, 4.5f, out _));

        world.Seconds(2f);
        Assert.Empty(floorLog.Collisions);
        Assert.Empty(removedLog.Collisions);
        Assert.Empty(hiddenLog.Collisions);

        // Switched on again it comes back where it was and lands.
        hidden.SetActive(true);
        Assert.Equal(hiddenPose, hidden.Transform.Position);
        world.Seconds(1f);
        Assert.Single(hiddenLog.Collisions);
        // This one entry comes from the ball switched on again; the removed one still adds
        // nothing.
        Assert.Single(floorLog.Collisions);
    }

    [Fact]
    public void An_object_removed_by_an_earlier_report_of_the_same_step_gets_no_report()
    {
        SceneObject zone = Zone(new Vector3(0f, 5f, 0f));
        zone.AddComponent<RemoveWhatEnters>();
        SceneObject ball = world.Ball(new Vector3(0f, 7f, 0f));
        var ballLog = ball.AddComponent<ReportLog>();
        SceneObject shell = world.Runtime.CreateObject("Shell", ball.Transform);
        var shellTrigger = shell.AddComponent<SphereCollider>();
        // 5 cm wider than the ball on every side, so its underside starts at 6.7 against 6.75 and
        // meets the zone's top at 6 first.
        shellTrigger.radius = 0.3f;
        shellTrigger.isTrigger = true;
        var shellLog = shell.AddComponent<ReportLog>();

        world.Seconds(1f);

        // The shell, a little larger, arrives first; the zone removes the ball it belongs to, so the shell (about to go
        // with its parent) hears nothing, and the ball never arrives.
        Assert.Equal([shellTrigger], zone.GetComponent<ReportLog>()!.Triggers);
        Assert.Empty(ballLog.Triggers);
        Assert.Empty(shellLog.Triggers);
        Assert.False(EngineObject.Exists(ball));
    }
}

/// <summary>Removes the body (or the static object) of whatever enters its trigger volume.</summary>
internal sealed class RemoveWhatEnters : Component
{
    /// <summary>
    /// Going through the attached body removes the whole moving object even when a child's collider
    /// entered: for the shell that is the ball, not the shell alone. A collider without a body
    /// falls back to its own object.
    /// </summary>
    protected internal override void OnTriggerEntered(Collider other) => Destroy(other.AttachedBody?.SceneObject ?? other.SceneObject);
}
