using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Physics;

/// <summary>Base of the box and sphere colliders. Without a rigid body above it, a collider is static.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entries and pushes nothing.</summary>
    public bool isTrigger;

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 center;

    /// <summary>The rigid body this collider belongs to (on its object or the nearest ancestor), if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
}
