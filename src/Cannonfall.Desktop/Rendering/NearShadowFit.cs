using System.Numerics;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// Where the near shadow map goes: around the shadow casters that the camera sees closer than a given depth (in play,
/// the cannon, the table and the stack on it), in light space. Casters are spheres (centre, radius) in world space.
/// The box is clipped, across the light, to the part of the camera's view in that depth range, so one long caster
/// reaching far out of view does not stretch it; along the light it reaches from the nearest caster over it (in view
/// or not, so a tall one further up the light still shadows what is below) to <c>reach</c> units past the farthest,
/// so that the ground below receives their shadows. Pure maths: no GL.
/// </summary>
internal static class NearShadowFit
{
    /// <summary>The camera's view between <paramref name="near"/> and <paramref name="far"/> units in front of it
    /// (vertical half angle's tangent <paramref name="tanHalf"/>, width over height <paramref name="aspect"/>).</summary>
    public readonly record struct ViewSlice(Vector3 Position, Quaternion Rotation, float TanHalf, float Aspect, float Near, float Far);

    /// <summary>The light-space box, or false when no caster is in the slice.</summary>
    public static bool TryFit(in ViewSlice view, Quaternion light, ReadOnlySpan<Vector4> casters, float reach, out Vector3 min, out Vector3 max)
    {
        float tanX = view.TanHalf * view.Aspect, tanY = view.TanHalf;
        Vector2 sliceMin = new(float.MaxValue), sliceMax = new(float.MinValue);
        foreach (float depth in (ReadOnlySpan<float>)[view.Near, view.Far])
            for (int corner = 0; corner < 4; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? -tanX * depth : tanX * depth, (corner & 2) == 0 ? -tanY * depth : tanY * depth, depth);
                Vector3 l = LightBox.ToLight(light, view.Position + Vector3.Transform(local, view.Rotation));
                sliceMin = Vector2.Min(sliceMin, new Vector2(l.X, l.Y));
                sliceMax = Vector2.Max(sliceMax, new Vector2(l.X, l.Y));
            }

        // Side planes of the view through the camera, outward normals in camera space.
        float sx = 1f / MathF.Sqrt(1f + tanX * tanX), sy = 1f / MathF.Sqrt(1f + tanY * tanY);
        Quaternion toCamera = Quaternion.Inverse(view.Rotation);
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (Vector4 s in casters)
        {
            var centre = new Vector3(s.X, s.Y, s.Z);
            float r = s.W;
            Vector3 v = Vector3.Transform(centre - view.Position, toCamera);
            if (v.Z + r < view.Near || v.Z - r > view.Far) continue;
            if ((v.X - tanX * v.Z) * sx > r || (-v.X - tanX * v.Z) * sx > r) continue;
            if ((v.Y - tanY * v.Z) * sy > r || (-v.Y - tanY * v.Z) * sy > r) continue;
            Vector3 l = LightBox.ToLight(light, centre);
            min = Vector3.Min(min, l - new Vector3(r));
            max = Vector3.Max(max, l + new Vector3(r));
            any = true;
        }
        if (!any) return false;
        min = new Vector3(MathF.Max(min.X, sliceMin.X), MathF.Max(min.Y, sliceMin.Y), min.Z);
        max = new Vector3(MathF.Min(max.X, sliceMax.X), MathF.Min(max.Y, sliceMax.Y), max.Z + reach);
        if (min.X >= max.X || min.Y >= max.Y) return false;
        foreach (Vector4 s in casters)
        {
            Vector3 l = LightBox.ToLight(light, new Vector3(s.X, s.Y, s.Z));
            if (l.X + s.W > min.X && l.X - s.W < max.X && l.Y + s.W > min.Y && l.Y - s.W < max.Y) min.Z = MathF.Min(min.Z, l.Z - s.W);
        }
        return true;
    }
}
