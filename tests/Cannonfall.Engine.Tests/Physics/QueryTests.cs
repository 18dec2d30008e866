/*
 * Checks the sphere overlap and the ray cast of the physics world against colliders whose places
 * are known in advance. xUnit builds a new instance for each test, so the constructor lays out a
 * new world every time and Dispose takes it down afterwards. The tests compare what a query
 * returns with the collider fields kept from the layout. Positions in the constructor and numbers
 * in the tests depend on each other: move a box and the expected hits and distances move with it.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;

namespace Cannonfall.Engine.Tests.Physics;

/// <summary>Sphere overlap and ray cast against a small fixed layout (gravity off, nothing moves).</summary>
public sealed class QueryTests : IDisposable
{
    private readonly PhysicsFixture world = new();
    private readonly Collider ball, touching, cornerNear, apart, zone, wall, nearBox, farBox;

    public QueryTests()
    {
        // Must come before the step below, or the ball and the boxes with a rigid body would begin
        // to fall and the distances would be off.
        world.Physics.Gravity = Vector3.Zero;
        ball = world.Ball(Vector3.Zero, radius: 0.25f, name: "Ball").GetComponent<Collider>()!;
        // Sphere of radius 1 around the origin in the tests below.
        touching = world.Box(new Vector3(1.4f, 0f, 0f), new Vector3(1f), name: "Touching").GetComponent<Collider>()!;
        // Its bounding box reaches into the sphere's, its nearest edge stays 0.13 m outside the sphere.
        cornerNear = world.Box(new Vector3(-1.3f, 1.3f, 0f), new Vector3(1f), name: "CornerNear").GetComponent<Collider>()!;
        apart = world.Box(new Vector3(0f, 0f, 3f), new Vector3(1f), name: "Apart").GetComponent<Collider>()!;
        SceneObject zoneObject = world.Runtime.CreateObject("Zone");
        zoneObject.Transform.Position = new Vector3(0f, -1f, 0f);
        var trigger = zoneObject.AddComponent<SphereCollider>();
        trigger.radius = 0.5f;
        trigger.isTrigger = true;
        zone = trigger;
        wall = world.StaticBox(new Vector3(0f, 0f, -10f), new Vector3(4f, 4f, 1f), "Wall").GetComponent<Collider>()!;
        nearBox = world.StaticBox(new Vector3(10f, 5f, 0f), new Vector3(1f), "NearBox").GetComponent<Collider>()!;
        farBox = world.StaticBox(new Vector3(20f, 5f, 0f), new Vector3(1f), "FarBox").GetComponent<Collider>()!;
        world.Step();
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_sphere_overlap_returns_exactly_the_colliders_touching_the_sphere_including_the_querying_balls_own()
    {
        var results = new List<Collider>();
        int found = world.Physics.CollidersInSphere(Vector3.Zero, 1f, results);
        // Order counts in this comparison, and it matches the order of creation. Touching begins
        // at x = 1.4 - 0.5 = 0.9 and the zone reaches up to y = -0.5, both within 1 m; Apart
        // begins only at z = 2.5.
        Assert.Equal([ball, touching, zone], results);
        Assert.Equal(3, found);
    }

    [Fact]
    public void Trigger_volumes_count_only_while_queries_hit_triggers()
    {
        world.Physics.QueriesHitTriggers = false;
        // The list goes in with an entry already in it: the query appends behind the wall, and its
        // return value counts only what it added.
        var results = new List<Collider> { wall };
        Assert.Equal(2, world.Physics.CollidersInSphere(Vector3.Zero, 1f, results));
        Assert.Equal([wall, ball, touching], results);
        // From y = -3 this ray ends at y = -1.2, past the zone's bottom at -1.5 but short of the
        // ball's at -0.25, so only the zone can decide the result.
        Assert.False(world.Physics.Raycast(new Vector3(0f, -3f, 0f), Vector3.UnitY, 1.8f, out _));
        world.Physics.QueriesHitTriggers = true;
        Assert.True(world.Physics.Raycast(new Vector3(0f, -3f, 0f), Vector3.UnitY, 1.8f, out RayHit hit));
        Assert.Same(zone, hit.Collider);
    }

    [Fact]
    public void The_ray_cast_hits_the_nearest_collider_with_point_normal_and_distance()
    {
        // The direction is 3 long, yet the distance comes back in metres: the near face is at 10 -
        // 0.5 = 9.5, not at 9.5 / 3.
        Assert.True(world.Physics.Raycast(new Vector3(0f, 5f, 0f), new Vector3(3f, 0f, 0f), 100f, out RayHit hit));
        Assert.Same(nearBox, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(9.5f, 5f, 0f), hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f, $"normal {hit.Normal}");

        Assert.True(world.Physics.Raycast(new Vector3(30f, 5f, 0f), -Vector3.UnitX, 100f, out hit));
        Assert.Same(farBox, hit.Collider);
        // 9 m ends half a metre before the near face at 9.5, so the length limit alone makes this
        // a miss.
        Assert.False(world.Physics.Raycast(new Vector3(0f, 5f, 0f), Vector3.UnitX, 9f, out _));
        Assert.NotSame(apart, hit.Collider);
        Assert.NotSame(cornerNear, hit.Collider);
    }
}
