using Cannonfall.Engine.Core;
using System.Numerics;
using Cannonfall.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Cannonfall.Engine.Physics;

/// <summary>A box-shaped collider centred on its object (plus <see cref="Collider.center"/>), <see cref="size"/> across in the
/// object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SceneState] private Vector3 extent = Vector3.One;

    /// <summary>Full edge lengths in metres, in the object's local space (scaled by the transform). Every axis must be
    /// above 0; anything else throws.</summary>
    public Vector3 size
    {
        get => extent;
        set
        {
            if (!Valid(value)) throw new ArgumentOutOfRangeException(nameof(size), value, "a box collider's size must be above 0 on every axis");
            extent = value;
            link?.World.ColliderGeometryChanged(this);
        }
    }

    private static bool Valid(Vector3 v) => v.X > 0f && v.Y > 0f && v.Z > 0f && float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private Vector3 Scaled(Vector3 lossyScale)
        => Vector3.Max(extent * Vector3.Abs(lossyScale), new Vector3(MinExtent));

    internal override RigidBodyShape CreateCore(Vector3 lossyScale) => new BoxShape(Scaled(lossyScale).ToJitter());

    internal override void ResizeCore(RigidBodyShape shape, Vector3 lossyScale) => ((BoxShape)shape).Size = Scaled(lossyScale).ToJitter();

    internal override IEnumerable<SceneProblem> CheckSize()
    {
        if (!Valid(extent)) yield return new SceneProblem("size", $"a box collider's size must be above 0 on every axis, found {extent}");
    }
}
