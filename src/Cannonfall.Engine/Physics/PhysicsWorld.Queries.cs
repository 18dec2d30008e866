using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cannonfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> queryScratch = new(32);
    private readonly DynamicTree.RayCastFilterPre rayFilter;

    /// <summary>
    /// Appends every collider whose shape touches the sphere (centre and radius in world space, metres) to
    /// <paramref name="results"/>, in the order the colliders were created, and returns how many it added. Trigger
    /// volumes count when <see cref="QueriesHitTriggers"/> is on. A negative or non-finite radius or centre finds nothing.
    /// </summary>
    public int CollidersInSphere(Vector3 center, float radius, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (disposed || !(radius >= 0f) || !float.IsFinite(radius) || !JitterConvert.IsFinite(center)) return 0;
        int start = results.Count;
        JVector c = center.ToJitter();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        queryScratch.Clear();
        var sink = new ProxySink(queryScratch);
        world.DynamicTree.Query(ref sink, in box);
        var sphere = new SupportPrimitives.Sphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        for (int i = 0; i < queryScratch.Count; i++)
        {
            if (queryScratch[i] is not RigidBodyShape shape || shape.RigidBody.Tag is not BodyLink link) continue;
            if (link.ColliderOf(shape) is not { } collider || (collider.isTrigger && !QueriesHitTriggers)) continue;
            ref RigidBodyData body = ref shape.RigidBody.Data;
            if (NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, c, body.Position)) results.Add(collider);
        }
        queryScratch.Clear();
        CollectionsMarshal.AsSpan(results)[start..].Sort(CreationOrder);
        return results.Count - start;
    }

    /// <summary>
    /// The nearest collider hit by the ray from <paramref name="origin"/> along <paramref name="direction"/> (any
    /// length) within <paramref name="maxDistance"/> metres. A ray that starts inside a shape hits it at distance 0
    /// with a zero normal. Trigger volumes count when <see cref="QueriesHitTriggers"/> is on.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (disposed || !JitterConvert.IsFinite(origin) || !JitterConvert.IsFinite(direction) || float.IsNaN(maxDistance) || !(maxDistance > 0f)) return false;
        float length = direction.Length();
        if (!(length > 1e-12f)) return false;
        JVector dir = (direction / length).ToJitter();
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin.ToJitter(), dir, rayFilter, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            : world.DynamicTree.RayCast(origin.ToJitter(), dir, maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || shape.RigidBody.Tag is not BodyLink link || link.ColliderOf(shape) is not { } collider) return false;
        hit = new RayHit(collider, origin + direction / length * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    private bool AcceptRayProxy(IDynamicTreeProxy proxy)
        => proxy is RigidBodyShape shape && shape.RigidBody.Tag is BodyLink link && link.ColliderOf(shape) is { } c && (QueriesHitTriggers || !c.isTrigger);

    private static readonly Comparison<Collider> CreationOrder = static (x, y) => x.sequence.CompareTo(y.sequence);
}
