using System.Numerics;
using System.Runtime.InteropServices;
using Cannonfall.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cannonfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<ContactRecord> newContacts = new(64);
    /// <summary>Overlapping pairs with a trigger volume in them, each with the last step it was seen in.</summary>
    private readonly ColliderPairs<long> triggerPairs = new(32);
    private readonly List<ColliderPairs<long>.Entry> newTriggers = new(16);
    private readonly List<IDynamicTreeProxy> sweepScratch = new(32);

    /// <summary>Called from <see cref="BodyLink"/> inside the step, before the contact is solved: copies the contact out
    /// (Jitter recycles arbiters).</summary>
    internal void RecordContact(Arbiter arbiter)
    {
        if (arbiter.Body1.Tag is not BodyLink l1 || arbiter.Body2.Tag is not BodyLink l2) return;
        ref ContactData cd = ref arbiter.Handle.Data;
        Collider? c1 = l1.ColliderById(cd.Key.Key1) ?? l1.ColliderById(cd.Key.Key2);
        Collider? c2 = l2.ColliderById(cd.Key.Key2) ?? l2.ColliderById(cd.Key.Key1);
        if (c1 is null || c2 is null || !BeginTouching(c1, c2)) return;
        bool has0 = (cd.UsageMask & ContactData.MaskContact0) != 0;
        Vector3 point = has0 ? (arbiter.Body1.Position + cd.Contact0.RelativePosition1).ToNumerics() : arbiter.Body1.Position.ToNumerics();
        Vector3 normal = has0 ? cd.Contact0.Normal.ToNumerics() : Vector3.Zero;
        newContacts.Add(new ContactRecord(c1, c2, point, normal, arbiter.Body1.Velocity.ToNumerics(), arbiter.Body2.Velocity.ToNumerics()));
    }

    /// <summary>Notes that two colliders, at least one a trigger volume, overlap in this step (or will in the next, for
    /// swept bodies). The first sighting of a pair is an entry.</summary>
    internal void MarkTrigger(Collider a, Collider b)
    {
        int i = triggerPairs.Find(a, b);
        if (i >= 0)
        {
            triggerPairs.Entries[i].Value = stepIndex;
            return;
        }
        i = triggerPairs.Add(a, b, stepIndex);
        newTriggers.Add(triggerPairs.Entries[i]);
    }

    /// <summary>
    /// After the step, bodies in continuous mode are swept along their velocity for one more step against trigger
    /// volumes (theirs against every other shape, every shape of theirs against others' trigger volumes), so that a
    /// fast ball's entry is reported before the step in which its solid shape arrives. A solid shape can only enter
    /// a trigger volume, so it is tested against the few bodies that carry one rather than through the tree; a pair
    /// already seen in this step is not swept again, since its sighting would change nothing.
    /// </summary>
    private void SweepContinuousBodies(float dt)
    {
        if (triggerColliders == 0) return;
        List<BodyLink> list = continuousLinks;
        for (int i = 0; i < list.Count; i++)
        {
            BodyLink link = list[i];
            if (link.Owner is not { IsKinematic: false }) continue;
            RigidBody body = link.Body;
            if (!body.IsActive) continue;
            JVector travel = body.Velocity * dt;
            if (travel.LengthSquared() < 1e-8f) continue;
            List<Collider> own = link.Colliders;
            for (int s = 0; s < own.Count; s++)
            {
                Collider c = own[s];
                if (c.isTrigger) SweepThroughTree(link, c, travel, dt);
                else SweepIntoTriggers(link, c, travel, dt);
            }
        }
    }

    /// <summary>A trigger volume against every other shape its reach touches.</summary>
    private void SweepThroughTree(BodyLink link, Collider collider, in JVector travel, float dt)
    {
        JBoundingBox reach = Swept(collider.shape!.WorldBoundingBox, travel, 0f);
        sweepScratch.Clear();
        var sink = new ProxySink(sweepScratch);
        world.DynamicTree.Query(ref sink, in reach);
        for (int i = 0; i < sweepScratch.Count; i++)
        {
            if (sweepScratch[i] is not RigidBodyShape other || ReferenceEquals(other.RigidBody, link.Body)) continue;
            if (other.RigidBody.Tag is not BodyLink otherLink || otherLink.ColliderOf(other) is not { } otherCollider) continue;
            SweepPair(link, collider, otherCollider, travel, dt);
        }
        sweepScratch.Clear();
    }

    /// <summary>A solid shape against the trigger volumes of other bodies whose boxes its reach touches (the test the
    /// tree applies to its leaves).</summary>
    private void SweepIntoTriggers(BodyLink link, Collider collider, in JVector travel, float dt)
    {
        JBoundingBox reach = Swept(collider.shape!.WorldBoundingBox, travel, 0f);
        List<BodyLink> carriers = triggerLinks;
        for (int i = 0; i < carriers.Count; i++)
        {
            BodyLink otherLink = carriers[i];
            if (ReferenceEquals(otherLink, link)) continue;
            List<Collider> theirs = otherLink.Colliders;
            for (int k = 0; k < theirs.Count; k++)
            {
                Collider otherCollider = theirs[k];
                if (!otherCollider.isTrigger || JBoundingBox.Disjoint(otherCollider.shape!.WorldBoundingBox, in reach)) continue;
                SweepPair(link, collider, otherCollider, travel, dt);
            }
        }
    }

    private void SweepPair(BodyLink link, Collider collider, Collider otherCollider, in JVector travel, float dt)
    {
        if (!collider.isTrigger && !otherCollider.isTrigger) return;
        if (SeenThisStep(collider, otherCollider)) return;
        RigidBodyShape shape = collider.shape!, other = otherCollider.shape!;
        ref RigidBodyData self = ref link.Body.Data;
        ref RigidBodyData them = ref other.RigidBody.Data;
        JVector theirTravel = them.Velocity * dt;
        if (NarrowPhase.Sweep(shape, other, self.Orientation, them.Orientation, self.Position, them.Position,
                travel, theirTravel, out _, out _, out _, out float lambda) && lambda <= 1f)
            MarkTrigger(collider, otherCollider);
    }

    private bool SeenThisStep(Collider a, Collider b)
    {
        int i = triggerPairs.Find(a, b);
        return i >= 0 && triggerPairs.Entries[i].Value == stepIndex;
    }

    /// <summary>Drops pairs that were not seen this step; pairs between bodies that sleep (or never move) are kept,
    /// because Jitter stops testing them.</summary>
    private void ExpireTriggerPairs()
    {
        Span<ColliderPairs<long>.Entry> pairs = triggerPairs.Entries;
        for (int i = pairs.Length - 1; i >= 0; i--)
        {
            ref ColliderPairs<long>.Entry p = ref pairs[i];
            if (p.Value == stepIndex) continue;
            if (p.A.link is { } la && p.B.link is { } lb && !la.Body.IsActive && !lb.Body.IsActive)
            {
                p.Value = stepIndex;
                continue;
            }
            triggerPairs.RemoveAt(i);
            pairs = triggerPairs.Entries;
        }
    }

    /// <summary>Clears a collider's link to the world and the overlaps it was part of, so it enters afresh next time.</summary>
    private void Forget(Collider c)
    {
        c.link = null;
        c.shape = null;
        c.core = null;
        touching.RemoveAll(c);
        if (c.isTrigger || triggerColliders > 0) triggerPairs.RemoveAll(c);
    }

    private void DeliverReports()
    {
        if (newTriggers.Count == 0 && newContacts.Count == 0) return;
        CollectionsMarshal.AsSpan(newTriggers).Sort(TriggerOrder);
        CollectionsMarshal.AsSpan(newContacts).Sort(ContactOrder);
        // Callbacks may switch objects off (and so detach colliders) or make new contacts through queries; each
        // report is checked when its turn comes. Lists are indexed, since a callback could add to them.
        for (int i = 0; i < newTriggers.Count; i++)
        {
            ColliderPairs<long>.Entry p = newTriggers[i];
            if (!Reportable(p.A) || !Reportable(p.B)) continue;
            SendTrigger(p.A, p.B);
            if (Reportable(p.A) && Reportable(p.B)) SendTrigger(p.B, p.A);
        }
        newTriggers.Clear();
        for (int i = 0; i < newContacts.Count; i++)
        {
            ContactRecord r = newContacts[i];
            if (!Reportable(r.A) || !Reportable(r.B)) continue;
            // The contact normal pushes B along +normal; each side is told the normal pointing towards itself.
            SendCollision(r.A, r.B, r.Point, -r.Normal, r.VelocityB - r.VelocityA);
            if (Reportable(r.A) && Reportable(r.B)) SendCollision(r.B, r.A, r.Point, r.Normal, r.VelocityA - r.VelocityB);
        }
        newContacts.Clear();
    }

    /// <summary>A collider still in the world on an object that is on and not about to be removed.</summary>
    private static bool Reportable(Collider c)
    {
        if (c.link is null || c.destroyed || !c.SceneObject.ActiveInHierarchy) return false;
        // A removal due at the end of this frame takes the object's children with it.
        for (Transform? t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.RemovalDue) return false;
        return true;
    }

    private void SendTrigger(Collider self, Collider other)
    {
        SceneObject own = self.SceneObject;
        CallTrigger(own, self, other);
        if (self.link?.Owner is { } rb && !ReferenceEquals(rb.SceneObject, own) && Reportable(self) && Reportable(other)) CallTrigger(rb.SceneObject, self, other);
    }

    private void CallTrigger(SceneObject target, Collider self, Collider other)
    {
        List<Component> list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.isEnabledAndActive || !c.Traits.HasTriggerEntered) continue;
            try { c.OnTriggerEntered(other); }
            catch (Exception e) { Runtime.ReportFault(c, CallPoint.Trigger, e); }
            if (!Reportable(self) || !Reportable(other)) return;
        }
    }

    private void SendCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        SceneObject own = self.SceneObject;
        SceneObject? body = self.link?.Owner is { } rb && !ReferenceEquals(rb.SceneObject, own) ? rb.SceneObject : null;
        if (!Wants(own) && (body is null || !Wants(body))) return;
        var collision = new Collision
        {
            SceneObject = other.link?.Owner?.SceneObject ?? other.SceneObject,
            Collider = other,
            Point = point,
            Normal = normal,
            RelativeVelocity = relativeVelocity,
        };
        CallCollision(own, self, collision);
        if (body is not null && Reportable(self) && Reportable(other)) CallCollision(body, self, collision);
    }

    private static bool Wants(SceneObject target)
    {
        List<Component> list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isEnabledAndActive && list[i].Traits.HasContactBegan) return true;
        return false;
    }

    private void CallCollision(SceneObject target, Collider self, Collision collision)
    {
        List<Component> list = target.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.isEnabledAndActive || !c.Traits.HasContactBegan) continue;
            try { c.OnContactBegan(collision); }
            catch (Exception e) { Runtime.ReportFault(c, CallPoint.Collision, e); }
            if (!Reportable(self) || !Reportable(collision.Collider)) return;
        }
    }

    private readonly record struct ContactRecord(Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 VelocityA, Vector3 VelocityB);

    // Cached delegates: sorting a span with a comparison allocates nothing, with a comparer it boxes and wraps it.
    private static readonly Comparison<ColliderPairs<long>.Entry> TriggerOrder = static (x, y)
        => x.A.sequence != y.A.sequence ? x.A.sequence.CompareTo(y.A.sequence) : x.B.sequence.CompareTo(y.B.sequence);

    private static readonly Comparison<ContactRecord> ContactOrder = static (x, y) =>
    {
        long xa = Math.Min(x.A.sequence, x.B.sequence), ya = Math.Min(y.A.sequence, y.B.sequence);
        if (xa != ya) return xa.CompareTo(ya);
        long xb = Math.Max(x.A.sequence, x.B.sequence), yb = Math.Max(y.A.sequence, y.B.sequence);
        return xb.CompareTo(yb);
    };

    /// <summary>Collects tree query hits into a list without boxing.</summary>
    private readonly struct ProxySink(List<IDynamicTreeProxy> into) : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => into.Add(item);
    }
}
