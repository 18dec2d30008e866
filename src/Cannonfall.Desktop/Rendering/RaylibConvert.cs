using System.Numerics;
using EngineColor = Cannonfall.Engine.Core.Color;

namespace Cannonfall.Desktop.Rendering;

/// <summary>Engine values to Raylib-cs values. Raylib-cs matrices use raylib's column-vector layout, the transpose of System.Numerics'.</summary>
internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector3 ToVector3(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>A System.Numerics (row-vector) matrix in raylib's layout.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);

    private static byte Byte(float channel) => (byte)(Math.Clamp(float.IsNaN(channel) ? 0f : channel, 0f, 1f) * 255f + 0.5f);
}
