using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cannonfall.Engine.Physics;

/// <summary>
/// How a body in <see cref="CollisionDetectionMode.Continuous"/> mode is kept from passing into, or through, what it
/// meets: speculative contacts. Before each step, every solid shape that such a body does not touch yet but may reach
/// within the step (their gap is no more than their closing speed along the line between the closest points, plus what
/// the fastest-turning point of either surface can move, times the step) gets contacts carrying their gaps: the manifold
/// of the features that can meet (the faces that come together, or a corner), as Jitter builds it for two shapes in
/// contact. The solver lets each gap close and no more, so the body lands on the surface however fast it comes, instead
/// of sinking in (or passing a thin one) and being pushed back out. Pairs that touch already are left to Jitter's own
/// contacts.
///
/// This replaces Jitter2's continuous detection, which sweeps a body against every shape near it with an iterative
/// time-of-impact search, every step, and brings each body it finds into the next search pass. In a collapsing stack,
/// where most pairs rest on each other and the search finds nothing, that was most of the step. A speculative
/// contact costs a distance query for the pairs that are apart and could meet, and nothing for those that touch. The
/// solver treats both kinds of contact alike: Jitter's swept contacts carry their gap and close it the same way.
///
/// A speculative contact is a forecast, as a swept one is: it is reported when it is made (<see cref="ContactMargin"/>
/// keeps that one collision), and if something turns the body aside within the step, the two never meet. A body set
/// moving within the step (by a blow) has its contacts forecast from the next step on.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A body whose surface moves slower than this (m/s, by its velocity and spin at the start of the step)
    /// gets no speculative contacts: within a step it sinks a few millimetres at most into what it does not touch yet,
    /// and its own contacts take it from there. Jitter2's own continuous detection skips pairs closing slower than this too.</summary>
    internal const float MinSurfaceSpeed = 0.1f;

    /// <summary>Bodies with a rigid body in continuous mode, in the order they entered it.</summary>
    private readonly List<BodyLink> continuousLinks = new(64);
    private readonly List<IDynamicTreeProxy> nearScratch = new(32);
    private CollisionManifold manifold;

    /// <summary>Starts or stops treating the body as continuous, after its mode changed or it entered or left the world.</summary>
    internal void DetectionModeChanged(BodyLink link)
    {
        bool continuous = link.Owner is { CollisionDetection: CollisionDetectionMode.Continuous } && link.Index >= 0;
        if (continuous == link.Continuous) return;
        link.Continuous = continuous;
        if (continuous) continuousLinks.Add(link);
        else continuousLinks.Remove(link);
    }

    /// <summary>Before the step: speculative contacts for every awake continuous body that moves. First each such
    /// body's solid shapes note where they may go within the step (<see cref="Collider.sweep"/>), then each looks for
    /// what it may meet there.</summary>
    private void AddSpeculativeContacts(float dt)
    {
        List<BodyLink> list = continuousLinks;
        JVector gravity = world.Gravity;
        for (int i = 0; i < list.Count; i++)
        {
            BodyLink link = list[i];
            RigidBody body = link.Body;
            if (!body.IsActive) continue;
            float speed = body.Velocity.Length(), spin = body.AngularVelocity.Length();
            JVector travel = Drift(link, gravity, dt) * dt;
            float distance = travel.Length();
            List<Collider> own = link.Colliders;
            for (int s = 0; s < own.Count; s++)
            {
                Collider c = own[s];
                if (c.isTrigger || speed + spin * c.reachRadius < MinSurfaceSpeed) continue;
                float turn = spin * dt * c.reachRadius;
                c.sweep = Swept(c.shape!.WorldBoundingBox, travel, turn);
                c.sweepReach = distance + turn;
                c.sweepStep = stepIndex;
            }
        }
        for (int i = 0; i < list.Count; i++)
        {
            BodyLink link = list[i];
            if (!link.Body.IsActive) continue;
            List<Collider> own = link.Colliders;
            for (int s = 0; s < own.Count; s++)
                if (own[s].sweepStep == stepIndex) AddSpeculativeContacts(link, own[s], gravity, dt);
        }
    }

    /// <summary>Contacts between one solid shape of a continuous body and the solid shapes it will reach within the
    /// step that it does not touch yet: those whose boxes, each swept through the step, meet. The tree is asked for the
    /// shapes within the shape's reach of its swept box, which finds every other shape that sweeps less far; a pair of
    /// two sweeping shapes is looked at from the one that sweeps farther.</summary>
    private void AddSpeculativeContacts(BodyLink link, Collider collider, in JVector gravity, float dt)
    {
        RigidBodyShape shape = collider.shape!;
        RigidBody body = link.Body;
        JBoundingBox swept = collider.sweep;
        var grow = new JVector(collider.sweepReach);
        var around = new JBoundingBox(swept.Min - grow, swept.Max + grow);
        nearScratch.Clear();
        var sink = new ProxySink(nearScratch);
        world.DynamicTree.Query(ref sink, in around);
        for (int i = 0; i < nearScratch.Count; i++)
        {
            if (nearScratch[i] is not RigidBodyShape other || ReferenceEquals(other.RigidBody, body)) continue;
            if (other.RigidBody.Tag is not BodyLink otherLink || otherLink.ColliderOf(other) is not { isTrigger: false } otherCollider) continue;
            // Contacts move only dynamic bodies: a kinematic body against a static or kinematic one has nothing to solve.
            if (body.MotionType != MotionType.Dynamic && other.RigidBody.MotionType != MotionType.Dynamic) continue;
            // Their boxes, each swept through the step, must meet.
            if (otherCollider.sweepStep == stepIndex)
            {
                if (otherCollider.sweepReach > collider.sweepReach || (otherCollider.sweepReach == collider.sweepReach && other.ShapeId < shape.ShapeId)) continue;
                if (JBoundingBox.Disjoint(swept, otherCollider.sweep)) continue;
            }
            else if (JBoundingBox.Disjoint(swept, other.WorldBoundingBox)) continue;
            ulong low = Math.Min(shape.ShapeId, other.ShapeId), high = Math.Max(shape.ShapeId, other.ShapeId);
            // Touching already: Jitter's own contacts hold the pair. An arbiter whose points have all lapsed touches
            // nothing (Jitter drops it only at the end of the step after the one that opened the gap).
            if (world.GetArbiter(low, high, out Arbiter? held) && (held.Handle.Data.UsageMask & ContactData.MaskContactAll) != 0) continue;
            // In Jitter's order: the shape with the lower id first, the normal pointing from it to the other.
            bool selfFirst = shape.ShapeId == low;
            RigidBodyShape first = selfFirst ? shape : other, second = selfFirst ? other : shape;
            BodyLink firstLink = selfFirst ? link : otherLink, secondLink = selfFirst ? otherLink : link;
            ref RigidBodyData one = ref first.RigidBody.Data;
            ref RigidBodyData two = ref second.RigidBody.Data;
            if (!NarrowPhase.Distance(first, second, one.Orientation, two.Orientation, one.Position, two.Position,
                    out JVector onFirst, out JVector onSecond, out JVector normal, out float gap)) continue;
            // How far they may close within the step: along the line between the closest points by their velocities,
            // and by as much as the fastest-turning point of either surface can move.
            float along = JVector.Dot(Drift(firstLink, gravity, dt) - Drift(secondLink, gravity, dt), normal) * dt;
            float reach = along + (one.AngularVelocity.Length() * (selfFirst ? collider : otherCollider).reachRadius
                + two.AngularVelocity.Length() * (selfFirst ? otherCollider : collider).reachRadius) * dt;
            if (gap > reach) continue;
            // A sphere meets anything at one point, and so do two shapes that only a turn can bring together within the
            // step: what meets first is where they are closest.
            if (gap > along || collider is SphereCollider || otherCollider is SphereCollider)
            {
                world.RegisterContact(low, high, first.RigidBody, second.RigidBody, onFirst, onSecond, normal);
                continue;
            }
            // The features that can meet within the step, each point with its own gap: the manifold the two would have
            // with the second moved back along the normal by the reach (so sunk into the first by reach - gap at the
            // closest points), its points then moved forward again.
            JVector back = reach * normal;
            manifold.BuildManifold(first, second, one.Orientation, two.Orientation, one.Position, two.Position - back,
                onFirst, onSecond - back, normal);
            Span<JVector> onSecondSide = manifold.ManifoldB;
            for (int k = 0; k < onSecondSide.Length; k++) onSecondSide[k] += back;
            world.RegisterContact(low, high, first.RigidBody, second.RigidBody, normal, ref manifold);
        }
        nearScratch.Clear();
    }

    /// <summary>A world box swept along <paramref name="travel"/> and grown on every side by <paramref name="turn"/>.</summary>
    private static JBoundingBox Swept(in JBoundingBox box, in JVector travel, float turn)
    {
        var grow = new JVector(turn);
        return new JBoundingBox(JVector.Min(box.Min, box.Min + travel) - grow, JVector.Max(box.Max, box.Max + travel) + grow);
    }

    /// <summary>The velocity an awake body may reach by the end of the step: its own plus the gravity that acts on it
    /// over the step. Static and sleeping bodies stay where they are.</summary>
    private static JVector Drift(BodyLink link, in JVector gravity, float dt)
    {
        RigidBody body = link.Body;
        if (!body.IsActive) return JVector.Zero;
        System.Numerics.Vector3 axes = link.GravityAxes;
        return body.Velocity + new JVector(gravity.X * axes.X, gravity.Y * axes.Y, gravity.Z * axes.Z) * dt;
    }

    /// <summary>Notes how far a collider's shape reaches from its body's origin (so how far a turn of the body can carry
    /// its surface), after the shape was built or changed.</summary>
    private static void MeasureReach(Collider c)
    {
        c.shape!.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox box);
        c.reachRadius = JVector.Max(JVector.Abs(box.Min), JVector.Abs(box.Max)).Length();
    }
}
