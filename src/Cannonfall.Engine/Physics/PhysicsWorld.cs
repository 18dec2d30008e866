using System.Numerics;
using Cannonfall.Engine.Core;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cannonfall.Engine.Physics;

/// <summary>
/// The rigid-body simulation under the engine: one Jitter2 world stepped by the runtime at the fixed step (0.02 s,
/// four sub-steps, deterministic solver, single-threaded, no damping, sleeping on, gravity (0, -9.81, 0)).
///
/// Each step (<see cref="Step"/>): moved transforms are synced into their bodies (kinematic and static bodies follow
/// their transforms; a dynamic body whose transform was moved by code is teleported), bodies in continuous mode get
/// speculative contacts with what they will reach in the step (PhysicsWorld.Continuous.cs), the world steps, dynamic poses
/// are written back to the transforms, then the new trigger entries and the new contacts of this step are reported
/// to the components of both objects: all trigger entries first, then all collision entries, each in the order
/// the colliders were created. A pair is reported once when it starts touching (or overlapping) and again only after
/// it has parted: for trigger volumes, a step without overlap; for solid colliders, a gap wider than
/// <see cref="ContactMargin"/> for a whole step (see PhysicsWorld.Contacts.cs), so a body settling or shrinking on
/// what it landed on is one collision. Objects that are switched off or removed, or whose removal is due this frame,
/// get no reports.
///
/// Trigger volumes and fast bodies: a trigger entry is normally seen at the start of the step in which the volumes
/// overlap and reported after it, so the solid contact of a ball that reaches a frozen piece in the same step has
/// already been solved by then. Bodies in <see cref="CollisionDetectionMode.Continuous"/> mode are therefore swept
/// one step ahead after every step: an entry they will make during the next step is reported now, before the step
/// that solves their solid contact. A ball in continuous mode needs only a small margin between its trigger volume
/// and its solid shape (a few centimetres; 0.05 m is plenty). A body in discrete mode needs a margin wider than
/// twice its travel in one step (speed x 0.04 s: 1.6 m at 40 m/s) for its entry to come before its contact.
/// A swept entry is a forecast: if something turns the body aside in the coming step, the entry was reported
/// without the volumes meeting.
///
/// Jitter tests only pairs with a dynamic body in them, so a kinematic body and a static collider never report
/// to each other, trigger volume or not.
///
/// Queries see the bodies as the last step left them (plus bodies created since). Everything here runs on the
/// main loop; the runtime disposes the world with itself.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World world;
    private readonly List<BodyLink> links = new(64);
    /// <summary>The live bodies that carry at least one trigger volume (usually a ball or two).</summary>
    private readonly List<BodyLink> triggerLinks = new(8);
    private readonly List<Collider> attachScratch = new(8);
    private readonly TriggerFilter triggerFilter;
    private int triggerColliders;
    private bool disposed;

    /// <summary>
    /// Sub-steps per 0.02 s step, and (solver, relaxation) iterations per sub-step. 0.02 s is above the 1/60 s Jitter2
    /// is tuned for. With two sub-steps and the default (6, 4) a released tower of ten 1 m boxes sways 36 mm at the
    /// top before it sleeps, and 16 mm only at (16, 4), 40 % dearer; four sub-steps of (4, 2) cost about what two of
    /// (6, 4) do and keep the sway to 14 mm.
    /// </summary>
    internal const int Substeps = 4;
    internal static readonly (int Solver, int Relaxation) SolverIterations = (4, 2);

    /// <summary>The world of <paramref name="runtime"/>'s bodies and colliders, with the settings in the type's notes; the
    /// runtime makes it.</summary>
    public PhysicsWorld(GameRuntime runtime)
    {
        Runtime = runtime;
        world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            SubstepCount = Substeps,
            SolverIterations = SolverIterations,
            SolveMode = SolveMode.Deterministic,
            AllowDeactivation = true,
        };
        triggerFilter = new TriggerFilter(this);
        rayFilter = AcceptRayProxy;
        PairTable.Shrink(world.DynamicTree);
    }

    internal GameRuntime Runtime { get; }

    /// <summary>The Jitter2 world itself, for the engine's tests and benchmarks.</summary>
    internal World World => world;

    /// <summary>Whether <see cref="CollidersInSphere"/> and <see cref="Raycast"/> see trigger volumes (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>World gravity in m/s² (default (0, -9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set
        {
            if (!JitterConvert.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Gravity), value, "gravity must be finite");
            world.Gravity = value.ToJitter();
        }
    }

    /// <summary>Bodies in the world, static ones included.</summary>
    public int BodyCount => links.Count;

    internal static MotionAxes AllowedMotionOf(BodyConstraints c)
    {
        MotionAxes axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>Puts a rigid body in the world with every enabled collider that belongs to it.</summary>
    internal void AttachRigidbody(PhysicsBody rb)
    {
        if (disposed || rb.link is not null) return;
        Transform t = rb.Transform;
        RigidBody body = world.CreateRigidBody();
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        body.Damping = (0f, 0f);
        var link = new BodyLink(this, body, t, rb);
        rb.link = link;
        AddLink(link);
        link.BuiltScale = t.WorldScale;
        Remember(link);

        attachScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(attachScratch);
        foreach (Collider c in attachScratch)
        {
            if (!c.IsActiveAndEnabled || c.AttachedBody != rb) continue;
            if (c.link is not null) DetachCollider(c);
            AddShape(link, c);
        }
        attachScratch.Clear();

        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = AllowedMotionOf(rb.Constraints);
        DetectionModeChanged(link);
        UpdateMass(link);
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
        }
        else
        {
            body.Velocity = rb.StoredVelocity.ToJitter();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJitter();
            RefreshGravity(link);
        }
    }

    /// <summary>Takes a rigid body and its shapes out of the world at once, keeping its velocities for its return.</summary>
    internal void DetachRigidbody(PhysicsBody rb)
    {
        BodyLink? link = rb.link;
        if (link is null) return;
        if (!rb.IsKinematic) rb.KeepVelocities(link.Body.Velocity.ToNumerics(), link.Body.AngularVelocity.ToNumerics());
        RemoveLink(link);
    }

    internal void AttachCollider(Collider c)
    {
        if (disposed || c.link is not null) return;
        PhysicsBody? rb = c.AttachedBody;
        if (rb is not null)
        {
            // Its rigid body takes it when it enters the world; a switched-off rigid body keeps its colliders out.
            if (rb.link is not null) { AddShape(rb.link, c); UpdateMass(rb.link); }
            return;
        }
        Transform t = c.Transform;
        RigidBody body = world.CreateRigidBody();
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        var link = new BodyLink(this, body, t, null);
        AddLink(link);
        link.BuiltScale = t.WorldScale;
        Remember(link);
        AddShape(link, c);
        body.MotionType = MotionType.Static;
    }

    internal void DetachCollider(Collider c)
    {
        BodyLink? link = c.link;
        if (link is null) return;
        if (link.IsStatic)
        {
            RemoveLink(link);
            return;
        }
        link.Body.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
        link.Colliders.Remove(c);
        Forget(c);
        RefreshCounts(link);
        UpdateMass(link);
    }

    private void AddLink(BodyLink link)
    {
        link.Index = links.Count;
        links.Add(link);
    }

    private void RemoveLink(BodyLink link)
    {
        int i = link.Index;
        int last = links.Count - 1;
        links[i] = links[last];
        links[i].Index = i;
        links.RemoveAt(last);
        link.Index = -1;
        DetectionModeChanged(link);
        foreach (Collider c in link.Colliders) Forget(c);
        link.Colliders.Clear();
        RefreshCounts(link);
        if (link.Owner is not null) link.Owner.link = null;
        if (!disposed) world.Remove(link.Body);
    }

    private static void Remember(BodyLink link)
    {
        Transform t = link.Transform;
        link.SeenVersion = t.Version;
        link.SeenPosition = t.Position;
        link.SeenRotation = t.Rotation;
    }

    private void AddShape(BodyLink link, Collider c)
    {
        c.link = link;
        c.core = c.CreateCore(c.Transform.WorldScale);
        c.shape = Wrap(link, c, c.core);
        c.chainVersion = ChainVersion(link, c);
        MeasureReach(c);
        link.Colliders.Add(c);
        link.Body.AddShape(c.shape, MassInertiaUpdateMode.Preserve);
        RefreshCounts(link);
    }

    /// <summary>The collider's shape in body space: its own box or sphere, moved and turned when it is offset or on a child.</summary>
    private static RigidBodyShape Wrap(BodyLink link, Collider c, RigidBodyShape core)
    {
        if (!NeedsTransform(link, c)) return core;
        BodyPose(link, c, out Vector3 offset, out Quaternion turn);
        return new TransformedShape(core, offset.ToJitter(), JMatrix.CreateFromQuaternion(turn.ToJitter()));
    }

    private static bool NeedsTransform(BodyLink link, Collider c)
        => !ReferenceEquals(c.SceneObject, link.Transform.SceneObject) || c.center != Vector3.Zero;

    /// <summary>Where the collider's centre sits and how it is turned, in the body's frame (origin at the body's object).</summary>
    private static void BodyPose(BodyLink link, Collider c, out Vector3 offset, out Quaternion turn)
    {
        Transform own = c.Transform;
        if (ReferenceEquals(own, link.Transform))
        {
            offset = c.center * own.WorldScale;
            turn = Quaternion.Identity;
            return;
        }
        Quaternion inverse = Quaternion.Inverse(link.Transform.Rotation);
        offset = Vector3.Transform(own.LocalToWorldPoint(c.center) - link.Transform.Position, inverse);
        turn = Quaternion.Normalize(inverse * own.Rotation);
    }

    /// <summary>Changes of any transform between a child collider and its body's object show in this sum.</summary>
    private static long ChainVersion(BodyLink link, Collider c)
    {
        long sum = 0;
        for (Transform? t = c.Transform; t is not null && !ReferenceEquals(t, link.Transform); t = t.Parent) sum += t.Version;
        return sum;
    }

    /// <summary>Brings a collider's shape up to date with its size, centre, scale and place under its body.
    /// The shape is changed in place where it can be, so its contacts (and their reports) carry on.</summary>
    private void RefitShape(BodyLink link, Collider c)
    {
        bool transformed = c.shape is TransformedShape;
        if (transformed != NeedsTransform(link, c))
        {
            // A plain shape cannot become an offset one in place: replace it.
            link.Body.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
            link.Colliders.Remove(c);
            AddShape(link, c);
        }
        else
        {
            c.ResizeCore(c.core!, c.Transform.WorldScale);
            if (c.shape is TransformedShape ts)
            {
                BodyPose(link, c, out Vector3 offset, out Quaternion turn);
                ts.Translation = offset.ToJitter();
                ts.Transformation = JMatrix.CreateFromQuaternion(turn.ToJitter());
            }
            c.chainVersion = ChainVersion(link, c);
            MeasureReach(c);
            c.shape!.UpdateWorldBoundingBox(0f);
            world.DynamicTree.Update(c.shape);
        }
        if (!link.IsStatic) link.Body.SetActivationState(true);
    }

    internal void ColliderGeometryChanged(Collider c)
    {
        if (c.link is not { } link) return;
        RefitShape(link, c);
        UpdateMass(link);
    }

    internal void ColliderTriggerChanged(Collider c)
    {
        if (c.link is not { } link) return;
        // A trigger volume touches nothing; made solid again, what it meets is a new contact.
        touching.RemoveAll(c);
        RefreshCounts(link);
        UpdateMass(link);
        if (!link.IsStatic) link.Body.SetActivationState(true);
    }

    private void RefreshCounts(BodyLink link)
    {
        int before = link.TriggerCount;
        int triggers = 0;
        bool children = false;
        foreach (Collider c in link.Colliders)
        {
            if (c.isTrigger) triggers++;
            if (!ReferenceEquals(c.SceneObject, link.Transform.SceneObject)) children = true;
        }
        link.TriggerCount = triggers;
        link.HasChildColliders = children;
        triggerColliders += triggers - before;
        if (before == 0 && triggers > 0) triggerLinks.Add(link);
        else if (before > 0 && triggers == 0) triggerLinks.Remove(link);
        // Without trigger volumes the broad phase runs unfiltered, exactly as a bare Jitter2 world.
        world.BroadPhaseFilter = triggerColliders > 0 ? triggerFilter : null;
    }

    /// <summary>Sets the body's mass to the component's, with the inertia of its solid shapes about its origin.</summary>
    internal static void UpdateMass(BodyLink link)
    {
        if (link.Owner is not { } rb) return;
        float mass = rb.Mass;
        JSymmetricMatrix inertia = default;
        float shapeMass = 0f;
        foreach (Collider c in link.Colliders)
        {
            if (c.isTrigger) continue;
            c.shape!.CalculateMassInertia(out JSymmetricMatrix i, out _, out float m);
            inertia += i;
            shapeMass += m;
        }
        if (shapeMass > 0f) link.Body.SetMassInertia(inertia * (mass / shapeMass), mass);
        else link.Body.SetMassInertia(mass);
    }

    internal void ApplyMotionType(BodyLink link)
    {
        RigidBody body = link.Body;
        // Jitter drops a body's pending velocity changes (gravity included) when its motion type changes.
        link.GravityAxes = Vector3.Zero;
        RefreshGravity(link);
        if (link.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            link.HasPending = false;
            link.PendingVelocityChange = Vector3.Zero;
            // From now on it follows its transform, which holds the pose the last step wrote.
            Remember(link);
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.SetActivationState(true);
        }
    }

    /// <summary>Notes that whether gravity acts on the body, or along which axes, may have changed; settled just
    /// before the next step (see <see cref="ApplyGravityChanges"/>).</summary>
    internal void RefreshGravity(BodyLink link)
    {
        if (link.GravityDirty || link.IsStatic) return;
        link.GravityDirty = true;
        gravityChanges.Add(link);
    }

    internal static void SetVelocity(BodyLink link, Vector3 v)
    {
        link.Body.Velocity = v.ToJitter();
        link.Body.SetActivationState(true);
    }

    internal static void SetAngularVelocity(BodyLink link, Vector3 w)
    {
        link.Body.AngularVelocity = w.ToJitter();
        link.Body.SetActivationState(true);
    }

    internal void AddVelocityChange(BodyLink link, Vector3 deltaV, bool atOnce)
    {
        if (atOnce)
        {
            // An impulse respects the body's frozen axes, as a contact would.
            link.Body.ApplyImpulse((deltaV * link.Owner!.Mass).ToJitter());
            return;
        }
        link.PendingVelocityChange += deltaV;
        if (!link.HasPending)
        {
            link.HasPending = true;
            pendingForces.Add(link);
        }
    }

    /// <summary>Releases the simulation's memory; the runtime does it when it ends.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (BodyLink link in links)
        {
            foreach (Collider c in link.Colliders) Forget(c);
            if (link.Owner is not null) link.Owner.link = null;
            link.Index = -1;
        }
        links.Clear();
        triggerLinks.Clear();
        continuousLinks.Clear();
        touching.Clear();
        triggerPairs.Clear();
        world.Dispose();
    }
}
