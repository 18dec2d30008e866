using System.Numerics;

namespace Cannonfall.Tools.UiIcons;

/// <summary>Signed distances (negative inside) of the few shapes the icons are made of.</summary>
internal static class Shapes
{
    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>An ellipse; the distance is exact on the axes and close enough elsewhere for edge smoothing.</summary>
    public static Func<Vector2, float> Ellipse(Vector2 c, float rx, float ry)
        => p => (new Vector2((p.X - c.X) / rx, (p.Y - c.Y) / ry).Length() - 1f) * MathF.Min(rx, ry);

    public static Func<Vector2, float> Ring(Vector2 c, float r, float width) => p => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2f;

    /// <summary>A ring cut to the angles (radians, 0 pointing right, y down) between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public static Func<Vector2, float> Arc(Vector2 c, float r, float width, float from, float to) => p =>
    {
        float angle = MathF.Atan2(p.Y - c.Y, p.X - c.X);
        return angle >= from && angle <= to ? MathF.Abs(Vector2.Distance(p, c) - r) - width / 2f : 1f;
    };

    /// <summary>A stroke with round ends from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static Func<Vector2, float> Line(Vector2 a, Vector2 b, float width) => p =>
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - width / 2f;
    };

    public static Func<Vector2, float> RoundBox(Vector2 c, Vector2 half, float radius) => p =>
    {
        Vector2 q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    /// <summary>A convex polygon, corners in either winding order.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] corners) => p =>
    {
        float sign = Cross(corners[1] - corners[0], corners[2] - corners[1]) > 0 ? 1f : -1f;
        float worst = float.NegativeInfinity;
        for (int i = 0; i < corners.Length; i++)
        {
            Vector2 a = corners[i], b = corners[(i + 1) % corners.Length];
            Vector2 edge = Vector2.Normalize(b - a);
            worst = MathF.Max(worst, -sign * Cross(edge, p - a));
        }
        return worst;
    };

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p =>
    {
        float d = float.PositiveInfinity;
        foreach (var part in parts) d = MathF.Min(d, part(p));
        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> from, Func<Vector2, float> cut) => p => MathF.Max(from(p), -cut(p));

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
