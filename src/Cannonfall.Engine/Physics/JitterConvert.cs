using System.Numerics;
using Jitter2.LinearMath;

namespace Cannonfall.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter2 math. Both use the same axes (x right, y up, z forward)
/// and the same quaternion convention, so the conversions copy components.</summary>
internal static class JitterConvert
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
