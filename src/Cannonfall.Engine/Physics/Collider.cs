using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Cannonfall.Engine.Physics;

/// <summary>
/// Base of the box and sphere colliders. A collider belongs to the rigid body on its object or on the nearest
/// ancestor (<see cref="AttachedBody"/>) and is one shape of that body; without a rigid body above it, it is a
/// static body of its own (ground, table) that follows its transform. Sizes are in the object's local space and are
/// scaled by the transform's lossy scale. The shape is in the world while the collider is enabled, its object active
/// and its rigid body (if any) in the world.
///
/// A trigger volume reports entries (<see cref="Component.OnTriggerEntered"/>) and pushes nothing. Trigger volumes
/// do not add to the body's mass or inertia.
/// </summary>
public abstract class Collider : Component, ISceneChecked
{
    // Scene values behind isTrigger and center.
    [SceneState] private bool trigger;
    [SceneState] private Vector3 offset;

    internal BodyLink? link;
    /// <summary>The shape the body holds: <see cref="core"/>, or a transformed wrapper around it when offset or turned.</summary>
    internal RigidBodyShape? shape;
    internal RigidBodyShape? core;
    /// <summary>Sum of the transform versions from this object up to (not including) its body's object, when they differ.</summary>
    internal long chainVersion;
    /// <summary>Distance in metres from the body's origin to the farthest point of the shape, as last built.</summary>
    internal float reachRadius;
    /// <summary>For a shape of an awake continuous body: the box it may sweep within the coming step and how far its
    /// surface may move in it, valid in the step <see cref="sweepStep"/> (see PhysicsWorld.Continuous.cs).</summary>
    internal Jitter2.LinearMath.JBoundingBox sweep;
    internal float sweepReach;
    internal long sweepStep;

    /// <summary>A trigger reports entries and pushes nothing.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            link?.World.ColliderTriggerChanged(this);
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local space (scaled by the transform).</summary>
    public Vector3 center
    {
        get => offset;
        set
        {
            if (!JitterConvert.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(center), value, "a collider's centre must be finite");
            offset = value;
            link?.World.ColliderGeometryChanged(this);
        }
    }

    /// <summary>The rigid body this collider belongs to (on its object or the nearest ancestor), if any.</summary>
    public PhysicsBody? AttachedBody => SceneObject.GetComponentInParent<PhysicsBody>();

    /// <summary>Makes the Jitter shape for this collider at the given lossy scale (body space, centred on the object).</summary>
    internal abstract RigidBodyShape CreateCore(Vector3 lossyScale);

    /// <summary>Resizes a shape made by <see cref="CreateCore"/> in place, so contacts it has survive.</summary>
    internal abstract void ResizeCore(RigidBodyShape shape, Vector3 lossyScale);

    internal abstract IEnumerable<SceneProblem> CheckSize();

    /// <summary>Smallest extent a shape is given, so a transform scaled to 0 cannot make a degenerate shape.</summary>
    internal const float MinExtent = 1e-4f;

    /// <summary>Puts the shape in the world, on its body or as a static body of its own.</summary>
    protected internal sealed override void OnEnabled() => Physics.AttachCollider(this);

    /// <summary>Takes the shape out of the world.</summary>
    protected internal sealed override void OnDisabled() => Physics.DetachCollider(this);

    IEnumerable<SceneProblem> ISceneChecked.CheckSceneData() => CheckSize();
}
