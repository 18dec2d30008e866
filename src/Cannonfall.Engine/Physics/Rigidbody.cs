using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Physics;

/// <summary>
/// A simulated body. Its colliders are those on its object and on children that have no rigid body of their own.
/// (Public surface fixed; simulation being built.)
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Mass), value, "a rigid body's mass must be above 0");
            mass = value;
        }
    }

    public bool IsKinematic { get; set; }
    public bool UseGravity { get; set; } = true;
    public RigidbodyConstraints Constraints { get; set; }
    public CollisionDetectionMode CollisionDetection { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public bool IsSleeping => false;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { _ = force; _ = mode; }

    /// <summary>The standard explosion push: along centre-to-body (centre lowered by <paramref name="upwardsModifier"/>),
    /// full strength at the centre falling linearly to zero at <paramref name="radius"/>.</summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        _ = explosionForce; _ = explosionPosition; _ = radius; _ = upwardsModifier; _ = mode;
    }
}
