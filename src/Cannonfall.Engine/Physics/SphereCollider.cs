namespace Cannonfall.Engine.Physics;

public sealed class SphereCollider : Collider
{
    /// <summary>Radius in the object's local space (scaled by the largest axis of the transform).</summary>
    public float radius = 0.5f;
}
