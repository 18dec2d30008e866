using System.Numerics;
using Cannonfall.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Cannonfall.Engine.Physics;

/// <summary>
/// One Jitter body and the components it stands for: a rigid body with its colliders, or a single static collider.
/// The Jitter body's <see cref="RigidBody.Tag"/> points back here. Main loop only.
/// </summary>
internal sealed class BodyLink
{
    public BodyLink(PhysicsWorld world, RigidBody body, Transform transform, PhysicsBody? owner)
    {
        World = world;
        Body = body;
        Transform = transform;
        Owner = owner;
        body.Tag = this;
        body.BeginCollide += OnBeginCollide;
    }

    public readonly PhysicsWorld World;
    public readonly RigidBody Body;
    /// <summary>The transform the body's pose comes from: the rigid body's object, or the static collider's.</summary>
    public readonly Transform Transform;
    /// <summary>Null for a static collider's body.</summary>
    public readonly PhysicsBody? Owner;
    public readonly List<Collider> Colliders = new(2);

    /// <summary>Position in the world's list of live bodies.</summary>
    public int Index = -1;
    public int TriggerCount;
    public bool HasChildColliders;

    /// <summary>The transform's version and world pose after the physics layer last read or wrote it; a different
    /// version (or, below a parent, a different world pose) means game code moved the object.</summary>
    public int SeenVersion;
    public Vector3 SeenPosition;
    public Quaternion SeenRotation;
    /// <summary>Lossy scale the shapes were sized for.</summary>
    public Vector3 BuiltScale;

    /// <summary>Velocity change from forces and accelerations, applied just before the next step.</summary>
    public Vector3 PendingVelocityChange;
    public bool HasPending;

    /// <summary>World axes gravity acts along (1) or not (0), as set up before the last step.</summary>
    public Vector3 GravityAxes;
    public bool GravityDirty;

    public bool WasActive;
    /// <summary>In the world's list of continuous bodies (see PhysicsWorld.Continuous.cs).</summary>
    public bool Continuous;
    /// <summary>A kinematic body moving to its transform this step; it is put exactly there after the step.</summary>
    public bool Following;

    public bool IsStatic => Owner is null;

    public bool IsKinematic => Owner is { IsKinematic: true };

    public Collider? ColliderOf(RigidBodyShape shape)
    {
        List<Collider> list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].shape, shape)) return list[i];
        return null;
    }

    public Collider? ColliderById(ulong shapeId)
    {
        List<Collider> list = Colliders;
        for (int i = 0; i < list.Count; i++)
            if (list[i].shape!.ShapeId == shapeId) return list[i];
        return null;
    }

    // Jitter raises BeginCollide on both bodies of a pair; the pair is recorded once, from its first body.
    // Runs inside World.Step on the stepping (main) thread, before the contact is solved.
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter.Body1, Body)) World.RecordContact(arbiter);
    }
}
