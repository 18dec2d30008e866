using System.Numerics;

namespace Cannonfall.Engine.Physics;

public sealed class BoxCollider : Collider
{
    /// <summary>Full edge lengths in the object's local space (scaled by the transform).</summary>
    public Vector3 size = Vector3.One;
}
