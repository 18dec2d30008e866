using System.Numerics;
using Cannonfall.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cannonfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<BodyLink> pendingForces = new(16);
    private readonly List<BodyLink> gravityChanges = new(16);
    private long stepIndex;

    /// <summary>The number of steps run so far.</summary>
    internal long StepIndex => stepIndex;

    /// <summary>One fixed step: sync moved transforms into bodies, step, write poses back, deliver reports.
    /// Once the lists have grown, nothing here allocates but the <see cref="Collision"/> each collision report hands
    /// to a component that overrides OnContactBegan.
    ///
    /// A failure here never ends the game: an exception is logged (naming the body when it came from one) and the
    /// step carries on with the next part, and a body whose pose or velocity the step left non-finite is taken out
    /// of the world (see <see cref="TakeOutBroken"/>).</summary>
    internal void Step(float dt)
    {
        if (disposed) return;
        stepIndex++;
        List<BodyLink> all = links;
        for (int i = 0; i < all.Count; i++)
        {
            try { SyncIn(all[i], dt); }
            catch (Exception e) { ReportStepFault("reading the transform", all[i], e); }
        }
        try
        {
            ApplyPendingForces();
            ApplyGravityChanges();
            try { AddSpeculativeContacts(dt); }
            catch (Exception e) { ReportStepFault("forecasting contacts", null, e); }
            world.Step(dt, multiThread: false);
        }
        catch (Exception e)
        {
            ReportStepFault("the simulation step", null, e);
        }

        try
        {
            for (int i = 0; i < all.Count; i++) SyncOut(all[i]);
            TakeOutBroken();
            TrackSeparations();
            SweepContinuousBodies(dt);
            ExpireTriggerPairs();
            DeliverReports();
        }
        catch (Exception e)
        {
            ReportStepFault("writing back and reporting", null, e);
            broken.Clear();
            newTriggers.Clear();
            newContacts.Clear();
        }
    }

    /// <summary>Moves the body to where game code put its transform, before the step.</summary>
    private void SyncIn(BodyLink link, float dt)
    {
        Transform t = link.Transform;
        RigidBody body = link.Body;
        bool moved = t.Version != link.SeenVersion;
        if (moved && t.WorldScale != link.BuiltScale) RefitAll(link);
        if (link.HasChildColliders) RefitMovedChildren(link);

        if (link.IsStatic)
        {
            // Static bodies follow their transform (a parent may have moved it).
            if (!moved && t.Parent is null) return;
            Vector3 p = t.Position;
            Quaternion q = t.Rotation;
            if (p != link.SeenPosition || q != link.SeenRotation)
            {
                body.Position = p.ToJitter();
                body.Orientation = q.ToJitter();
            }
            link.SeenVersion = t.Version;
            link.SeenPosition = p;
            link.SeenRotation = q;
            return;
        }

        if (link.Owner!.IsKinematic)
        {
            FollowTransform(link, dt, moved);
            link.WasActive = body.IsActive;
            return;
        }

        // Dynamic: the transform holds what the last step wrote unless game code moved it since.
        if (moved || (t.Parent is not null && (t.Position != link.SeenPosition || t.Rotation != link.SeenRotation)))
        {
            body.Position = t.Position.ToJitter();
            body.Orientation = t.Rotation.ToJitter();
            body.SetActivationState(true);
            link.SeenVersion = t.Version;
            link.SeenPosition = t.Position;
            link.SeenRotation = t.Rotation;
        }
        link.WasActive = body.IsActive;
    }

    /// <summary>
    /// A kinematic body gets the velocity that carries it from its pose to its transform's over this step, so what it
    /// meets is pushed as by a moving body; after the step it is put exactly on the transform's pose.
    /// </summary>
    private static void FollowTransform(BodyLink link, float dt, bool moved)
    {
        Transform t = link.Transform;
        RigidBody body = link.Body;
        Vector3 target;
        Quaternion turn;
        if (moved || t.Parent is not null)
        {
            target = t.Position;
            turn = t.Rotation;
            link.SeenVersion = t.Version;
            link.SeenPosition = target;
            link.SeenRotation = turn;
        }
        else
        {
            target = link.SeenPosition;
            turn = link.SeenRotation;
        }
        Vector3 position = body.Position.ToNumerics();
        Quaternion orientation = body.Orientation.ToNumerics();
        if (target == position && turn == orientation)
        {
            link.Following = false;
            if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            return;
        }
        Quaternion delta = turn * Quaternion.Conjugate(orientation);
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        Vector3 axis = new(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        Vector3 angular = sinHalf < 1e-6f ? axis * (2f / dt) : axis * (2f * MathF.Atan2(sinHalf, delta.W) / (sinHalf * dt));
        body.Velocity = ((target - position) / dt).ToJitter();
        body.AngularVelocity = angular.ToJitter();
        body.SetActivationState(true);
        link.Following = true;
    }

    /// <summary>Writes the step's result back: dynamic poses to transforms, kinematic bodies onto their targets. A
    /// dynamic body whose state is no longer finite is set aside for <see cref="TakeOutBroken"/>, and its transform
    /// keeps its last good pose.</summary>
    private void SyncOut(BodyLink link)
    {
        if (link.IsStatic) return;
        RigidBody body = link.Body;
        if (link.Owner!.IsKinematic)
        {
            if (!link.Following) return;
            body.Position = link.SeenPosition.ToJitter();
            body.Orientation = link.SeenRotation.ToJitter();
            link.Following = false;
            return;
        }
        if (!link.WasActive && !body.IsActive) return;
        if (!IsFinite(body))
        {
            broken.Add(link);
            return;
        }
        Transform t = link.Transform;
        t.Position = body.Position.ToNumerics();
        t.Rotation = body.Orientation.ToNumerics();
        link.SeenVersion = t.Version;
        if (t.Parent is not null)
        {
            link.SeenPosition = t.Position;
            link.SeenRotation = t.Rotation;
        }
    }

    private void RefitAll(BodyLink link)
    {
        link.BuiltScale = link.Transform.WorldScale;
        List<Collider> list = link.Colliders;
        for (int i = 0; i < list.Count; i++) RefitShape(link, list[i]);
        UpdateMass(link);
    }

    private void RefitMovedChildren(BodyLink link)
    {
        List<Collider> list = link.Colliders;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            Collider c = list[i];
            if (ReferenceEquals(c.Transform, link.Transform) || ChainVersion(link, c) == c.chainVersion) continue;
            RefitShape(link, c);
            any = true;
        }
        if (any) UpdateMass(link);
    }

    private void ApplyPendingForces()
    {
        List<BodyLink> list = pendingForces;
        for (int i = 0; i < list.Count; i++)
        {
            BodyLink link = list[i];
            link.HasPending = false;
            if (link.Index < 0 || link.Owner is not { IsKinematic: false } rb) continue;
            link.Body.ApplyImpulse((link.PendingVelocityChange * rb.Mass).ToJitter());
            link.PendingVelocityChange = Vector3.Zero;
        }
        list.Clear();
    }

    /// <summary>
    /// Jitter applies gravity per sub-step (semi-implicit Euler), and on an axis where it has just started to act (a
    /// body entering, released, gravity switched on, an axis unfrozen) only from the step after next: left alone, a
    /// free fall runs a step behind (3 % short after 1 s). Here, just before the step, gravity is started in the
    /// coming step and the body is given half a sub-step of gravity back on those axes, which makes a free fall exact
    /// at every sub-step (y0 - g t² / 2); its velocity then reads half a sub-step of gravity (0.025 m/s) short of g t.
    /// </summary>
    private void ApplyGravityChanges()
    {
        List<BodyLink> list = gravityChanges;
        if (list.Count == 0) return;
        float h = Clock.FixedStep / world.SubstepCount;
        Vector3 g = world.Gravity.ToNumerics();
        for (int i = 0; i < list.Count; i++)
        {
            BodyLink link = list[i];
            link.GravityDirty = false;
            if (link.Index < 0 || link.Owner is not { } rb) continue;
            Vector3 acting = Vector3.Zero;
            if (!rb.IsKinematic && rb.UseGravity)
            {
                BodyConstraints c = rb.Constraints;
                acting = new Vector3(
                    (c & BodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
                    (c & BodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
                    (c & BodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);
            }
            Vector3 started = acting * (Vector3.One - link.GravityAxes);
            if (acting == link.GravityAxes) continue;
            link.GravityAxes = acting;
            // Jitter's own gravity for the coming step's sub-steps; it ignores axis locks, hence the mask.
            link.Body.Data.DeltaVelocity = (g * acting * h).ToJitter();
            if (started != Vector3.Zero) link.Body.Velocity -= (g * started * (h / 2f)).ToJitter();
        }
        list.Clear();
    }
}
