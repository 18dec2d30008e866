using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Physics;

/// <summary>A new contact, copied out of the simulation after the step: the other object, where, how fast.</summary>
public sealed class Collision
{
    /// <summary>The other object: the one carrying the other collider's rigid body, or the collider's own when it is static.</summary>
    public required SceneObject SceneObject { get; init; }

    /// <summary>The other collider.</summary>
    public required Collider Collider { get; init; }

    /// <summary>A point of the contact, in world space (metres).</summary>
    public Vector3 Point { get; init; }

    /// <summary>Unit contact normal in world space, pointing from the other object towards this one.</summary>
    public Vector3 Normal { get; init; }

    /// <summary>The other body's velocity minus this one's (m/s) as they met, before the contact was resolved; static
    /// bodies count as still. Its length is the impact speed.</summary>
    public Vector3 RelativeVelocity { get; init; }
    /// <summary>The transform of <see cref="SceneObject"/>.</summary>
    public Transform Transform => SceneObject.Transform;
}
