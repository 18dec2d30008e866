using System.Numerics;

namespace Cannonfall.Engine.Core;

/// <summary>
/// The plane of points p with Normal·p + Distance = 0 (unit normal). The aim plane z = 0 is
/// new InfinitePlane(Vector3.UnitZ, 0).
/// </summary>
public readonly record struct InfinitePlane(Vector3 Normal, float Distance)
{
    /// <summary>
    /// Where the ray meets the plane. False when the ray is parallel to it or meets it at a distance of 0 or
    /// less; <paramref name="enter"/> is then 0 for a parallel ray and the (non-positive) distance otherwise.
    /// </summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float denom = Vector3.Dot(ray.Direction, Normal);
        float num = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(denom) < 1e-6f)
        {
            enter = 0f;
            return false;
        }
        enter = num / denom;
        return enter > 0f;
    }
}
