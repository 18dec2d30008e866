using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>
/// When a collision is new: a box of 0.45 m (an obstacle piece's size and mass) dropped onto a static floor. It is
/// one collision from the moment it lands for as long as it lies there, however Jitter's contact points come and go
/// while it settles (in continuous mode it begins 1.5 to 3.5 cm short of the floor and settles in two to four
/// contacts) and even when it shrinks by a centimetre after each report, as a piece does on the ground. A body that
/// really leaves the floor, by bouncing or being thrown up, lands in a new collision.
/// </summary>
public sealed class ContactTests : IDisposable
{
    private const float Size = 0.45f;
    private const float Mass = 0.0025f;

    private readonly PhysicsFixture world = new();

    public void Dispose() => world.Dispose();

    public static TheoryData<float, CollisionDetectionMode, bool> Drops()
    {
        var data = new TheoryData<float, CollisionDetectionMode, bool>();
        foreach (float height in new[] { 0.1f, 0.3f, 0.5f, 0.8f, 1.8f })
            foreach (CollisionDetectionMode mode in new[] { CollisionDetectionMode.Continuous, CollisionDetectionMode.Discrete })
                foreach (bool shrinks in new[] { false, true })
                    data.Add(height, mode, shrinks);
        return data;
    }

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_box_that_lands_and_lies_still_is_one_collision(float height, CollisionDetectionMode mode, bool shrinks)
    {
        SceneObject floor = world.Floor();
        var floorLog = floor.AddComponent<ReportLog>();
        SceneObject box = Drop(height, mode);
        var boxLog = box.AddComponent<ReportLog>();
        if (shrinks) box.AddComponent<ShrinkOnContact>();

        world.Seconds(3f);

        Assert.True(box.GetComponent<PhysicsBody>()!.IsSleeping, "the box came to rest");
        Assert.InRange(box.Transform.Position.Y, box.Transform.WorldScale.Y / 2f - 0.02f, box.Transform.WorldScale.Y / 2f + 0.01f);
        Collision landing = Assert.Single(boxLog.Collisions);
        Assert.Same(floor, landing.SceneObject);
        Assert.Single(floorLog.Collisions);
        Assert.Equal(shrinks ? Size - 0.01f : Size, box.Transform.LocalScale.X, 1e-5f);
    }

    [Fact]
    public void A_box_that_bounces_clear_of_the_floor_lands_in_a_new_collision_each_time()
    {
        SceneObject floor = world.Floor();
        SceneObject box = Drop(1.2f, CollisionDetectionMode.Discrete);
        var log = box.AddComponent<ReportLog>();
        // The engine offers no bounciness, so it is set on the Jitter bodies (both, since Jitter takes it from the
        // pair); Jitter bounces only discrete contacts, its continuous ones bring a body to rest on the surface.
        box.GetComponent<PhysicsBody>()!.link!.Body.Restitution = 0.6f;
        floor.GetComponent<BoxCollider>()!.link!.Body.Restitution = 0.6f;

        // Flights above the floor, from the box's lowest point after each step (it falls flat and stays flat).
        var flights = new List<float>();
        bool airborne = true;
        for (int i = 0; i < 250; i++)
        {
            world.Step();
            float gap = box.Transform.Position.Y - Size / 2f;
            if (airborne && gap < 0.005f) airborne = false;
            else if (!airborne && gap > 0.01f) { airborne = true; flights.Add(gap); }
            else if (airborne && flights.Count > 0) flights[^1] = MathF.Max(flights[^1], gap);
        }

        // The bounces that rise clearly above the margin are landings of their own; the last hops, lower than it, are not.
        int clear = flights.Count(h => h > 2f * PhysicsWorld.ContactMargin);
        Assert.True(clear >= 2, $"the box bounced clear at least twice (flights {string.Join(", ", flights)})");
        Assert.DoesNotContain(flights, h => h > PhysicsWorld.ContactMargin / 2f && h <= 2f * PhysicsWorld.ContactMargin);
        Assert.Equal(1 + clear, log.Collisions.Count);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Continuous)]
    [InlineData(CollisionDetectionMode.Discrete)]
    public void A_box_kicked_up_off_the_floor_lands_in_a_new_collision_but_one_pushed_along_it_does_not(CollisionDetectionMode mode)
    {
        world.Floor();
        SceneObject box = Drop(0.3f, mode);
        var log = box.AddComponent<ReportLog>();
        var rb = box.GetComponent<PhysicsBody>()!;
        world.Seconds(1f);
        Assert.Single(log.Collisions);

        rb.Velocity = new Vector3(1.5f, 0f, 0f);
        world.Seconds(1f);
        Assert.True(box.Transform.Position.X > 0.2f, $"the box slid to {box.Transform.Position}");
        Assert.Single(log.Collisions);

        // 2 m/s up: about 20 cm off the floor and back 0.4 s later.
        rb.Velocity = new Vector3(0f, 2f, 0f);
        world.Seconds(1f);
        Assert.Equal(2, log.Collisions.Count);
    }

    /// <summary>A piece-sized box, unturned, its lowest face <paramref name="height"/> above the floor.</summary>
    private SceneObject Drop(float height, CollisionDetectionMode mode)
    {
        SceneObject box = world.Box(new Vector3(0f, height + Size / 2f, 0f), Vector3.One, mass: Mass, name: "Piece");
        box.Transform.LocalScale = new Vector3(Size);
        box.GetComponent<PhysicsBody>()!.CollisionDetection = mode;
        return box;
    }

    /// <summary>Loses a centimetre of scale on every collision, which opens a gap of half a centimetre under it.</summary>
    private sealed class ShrinkOnContact : Component
    {
        protected internal override void OnContactBegan(Collision collision) => Transform.LocalScale -= new Vector3(0.01f);
    }
}
