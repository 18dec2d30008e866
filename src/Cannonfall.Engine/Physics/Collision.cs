using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Physics;

/// <summary>A new contact, copied out of the simulation after the step: the other object, where, how fast.</summary>
public sealed class Collision
{
    public required GameObject GameObject { get; init; }
    public required Collider Collider { get; init; }
    public Vector3 Point { get; init; }
    public Vector3 Normal { get; init; }
    public Vector3 RelativeVelocity { get; init; }
    public Transform Transform => GameObject.Transform;
}
