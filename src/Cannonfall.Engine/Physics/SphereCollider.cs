using Cannonfall.Engine.Core;
using System.Numerics;
using Cannonfall.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Cannonfall.Engine.Physics;

/// <summary>A ball-shaped collider centred on its object (plus <see cref="Collider.center"/>), of <see cref="radius"/> in the
/// object's local space.</summary>
public sealed class SphereCollider : Collider
{
    [SceneState] private float extent = 0.5f;

    /// <summary>Radius in metres, in the object's local space (scaled by the largest axis of the transform). It must be
    /// above 0; anything else throws.</summary>
    public float radius
    {
        get => extent;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(radius), value, "a sphere collider's radius must be above 0");
            extent = value;
            link?.World.ColliderGeometryChanged(this);
        }
    }

    private float Scaled(Vector3 lossyScale)
    {
        Vector3 s = Vector3.Abs(lossyScale);
        return MathF.Max(extent * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinExtent);
    }

    internal override RigidBodyShape CreateCore(Vector3 lossyScale) => new SphereShape(Scaled(lossyScale));

    internal override void ResizeCore(RigidBodyShape shape, Vector3 lossyScale) => ((SphereShape)shape).Radius = Scaled(lossyScale);

    internal override IEnumerable<SceneProblem> CheckSize()
    {
        if (!(extent > 0f) || !float.IsFinite(extent)) yield return new SceneProblem("radius", $"a sphere collider's radius must be above 0, found {extent}");
    }
}
