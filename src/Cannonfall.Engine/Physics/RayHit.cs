using System.Numerics;

namespace Cannonfall.Engine.Physics;

/// <summary>The first collider a ray cast met (see <see cref="PhysicsWorld.Raycast"/>): the <paramref name="Collider"/>, the
/// world <paramref name="Point"/> hit, the surface's unit <paramref name="Normal"/> there, and the
/// <paramref name="Distance"/> from the ray's origin in metres.</summary>
public readonly record struct RayHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
