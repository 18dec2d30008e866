using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// The orthographic box a shadow map is drawn through: the sun's view and projection, System.Numerics (row-vector)
/// and left-handed like the engine's camera, looking along the sun's +z, depth -1 at the near plane and +1 at the far
/// one. Light space is the world turned by the inverse of the sun's rotation (x and y across the light, z along it).
/// The box is square, its half side rounded up to whole <c>step</c>s and its centre snapped to the map's texels, so
/// shadows hold still, texel for texel, while what the box is fitted to moves a little. <c>Centre</c> and
/// <c>HalfSide</c> give the box across the light in light space; along it the box runs from <c>NearZ</c> for
/// <c>Depth</c> units.
/// </summary>
internal readonly record struct LightBox(Matrix4x4 View, Matrix4x4 Projection, float TexelSize, Vector2 Centre, float HalfSide, float NearZ, float Depth)
{
    public Matrix4x4 ViewProjection { get; } = View * Projection;

    /// <summary>Maps a point's (x, y, depth) in this box, each 0 to 1, to the same point in <paramref name="inner"/>'s:
    /// p * scale + shift (both boxes look along the same light).</summary>
    public (Vector3 Scale, Vector3 Shift) Into(in LightBox inner)
    {
        float s = HalfSide / inner.HalfSide;
        Vector2 shift = ((Centre - inner.Centre - new Vector2(HalfSide)) / inner.HalfSide + Vector2.One) * 0.5f;
        return (new Vector3(s, s, Depth / inner.Depth), new Vector3(shift, (NearZ - inner.NearZ) / inner.Depth));
    }

    /// <summary>
    /// The texels of a <paramref name="size"/>-texel map drawn through this box that a caster within the world-space
    /// sphere (centre, radius) can write, with <paramref name="margin"/> texels to spare on every side, clipped to the
    /// map. Seen along the light, the caster covers no more than its sphere's disc.
    /// </summary>
    public TexelRect Footprint(Vector4 sphere, int size, int margin)
    {
        Vector4 clip = Vector4.Transform(new Vector4(sphere.X, sphere.Y, sphere.Z, 1f), ViewProjection);
        float x = (clip.X / clip.W * 0.5f + 0.5f) * size, y = (clip.Y / clip.W * 0.5f + 0.5f) * size;
        float r = sphere.W / TexelSize + margin;
        var rect = new TexelRect(Clip(MathF.Floor(x - r)), Clip(MathF.Floor(y - r)), Clip(MathF.Ceiling(x + r)), Clip(MathF.Ceiling(y + r)));
        return rect.IsEmpty ? TexelRect.Empty : rect;

        int Clip(float t) => (int)Math.Clamp(t, 0f, size);
    }

    /// <summary>Whether a light-space sphere overlaps the box across the light.</summary>
    public bool Touches(Vector3 centre, float radius)
        => MathF.Abs(centre.X - Centre.X) < HalfSide + radius && MathF.Abs(centre.Y - Centre.Y) < HalfSide + radius;

    /// <summary>Whether a light-space sphere lies within the box across the light, <paramref name="margin"/> units clear of its sides.</summary>
    public bool Holds(Vector3 centre, float radius, float margin)
        => MathF.Abs(centre.X - Centre.X) + radius + margin < HalfSide && MathF.Abs(centre.Y - Centre.Y) + radius + margin < HalfSide;

    /// <summary>The sun's rotation for a light travelling along <paramref name="direction"/> (unit).</summary>
    public static Quaternion Rotation(Vector3 direction)
        => MathEx.LookRotation(direction, MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

    /// <summary>Into light space.</summary>
    public static Vector3 ToLight(Quaternion rotation, Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>Around a sphere (half side at least 1 and in whole units), reaching <paramref name="reach"/> units past
    /// it down the light so that ground further along still receives its shadows.</summary>
    public static LightBox AroundSphere(Vector3 direction, Vector3 centre, float radius, float reach, int size)
    {
        Quaternion rotation = Rotation(direction);
        Vector3 c = ToLight(rotation, centre);
        float r = MathF.Ceiling(MathF.Max(radius, 1f));
        return AroundBox(rotation, new Vector3(c.X - r, c.Y - r, c.Z - r), new Vector3(c.X + r, c.Y + r, c.Z + r + reach), size, step: 1f);
    }

    /// <summary>Around the light-space box [<paramref name="min"/>, <paramref name="max"/>]; the near plane sits one
    /// unit before min.z.</summary>
    public static LightBox AroundBox(Quaternion rotation, Vector3 min, Vector3 max, int size, float step)
    {
        float half = MathF.Max(max.X - min.X, max.Y - min.Y) * 0.5f;
        half = MathF.Max(MathF.Ceiling(half / step - 1e-4f), 1f) * step;
        float texel = 2f * half / size;
        float cx = MathF.Floor((min.X + max.X) * 0.5f / texel) * texel;
        float cy = MathF.Floor((min.Y + max.Y) * 0.5f / texel) * texel;
        Vector3 eye = Vector3.Transform(new Vector3(cx, cy, min.Z - 1f), rotation);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye), out Matrix4x4 view);
        float near = 0.05f, far = max.Z - min.Z + 1f;
        var projection = new Matrix4x4(
            1f / half, 0, 0, 0,
            0, 1f / half, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
        return new LightBox(view, projection, texel, new Vector2(cx, cy), half, min.Z - 1f + near, far - near);
    }
}
