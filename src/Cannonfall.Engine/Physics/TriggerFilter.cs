using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Cannonfall.Engine.Physics;

/// <summary>
/// Turns trigger volumes into overlap reports: a pair with a trigger volume in it is tested for overlap, noted, and
/// never becomes a contact. Installed only while the world holds a trigger volume. Jitter calls it from the
/// narrow phase of each step, at the poses the step starts from; we step single-threaded, so it runs on the main
/// loop (a multithreaded step would call it from worker threads).
/// </summary>
internal sealed class TriggerFilter(PhysicsWorld physics) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        if (a.RigidBody.Tag is not BodyLink la || b.RigidBody.Tag is not BodyLink lb) return true;
        if (la.TriggerCount == 0 && lb.TriggerCount == 0) return true;
        Collider? ca = la.ColliderOf(a), cb = lb.ColliderOf(b);
        if (ca is null || cb is null) return true;
        if (!ca.isTrigger && !cb.isTrigger) return true;
        // Two static colliders never meet: neither can move into the other.
        if (la.IsStatic && lb.IsStatic) return false;
        ref RigidBodyData da = ref a.RigidBody.Data;
        ref RigidBodyData db = ref b.RigidBody.Data;
        if (NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position)) physics.MarkTrigger(ca, cb);
        return false;
    }
}
