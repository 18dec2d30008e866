using System.Numerics;

namespace Cannonfall.Tools.UiIcons;

/// <summary>
/// A square RGBA picture painted with signed-distance shapes: each shape is a function that is negative
/// inside, and a pixel takes the shape's colour in proportion to how many of its 4 x 4 sub-samples fall
/// inside, so every edge is smooth. Coordinates run from the top left, 0 to 1 across the width (and as far down as
/// the picture is tall in widths: a picture twice as wide as tall runs 0 to 0.5 down).
/// </summary>
internal sealed class Canvas(int width, int height)
{
    private const int Sub = 4;
    private readonly Vector4[] pixels = new Vector4[width * height];

    public Canvas(int size) : this(size, size) { }

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>Paints <paramref name="colour"/> where <paramref name="distance"/> is below zero; <paramref name="shade"/> may vary it per point.</summary>
    public void Fill(Func<Vector2, float> distance, Vector4 colour, Func<Vector2, Vector4, Vector4>? shade = null)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int inside = 0;
                Vector2 centre = new((x + 0.5f) / Width, (y + 0.5f) / Width);
                for (int sy = 0; sy < Sub; sy++)
                    for (int sx = 0; sx < Sub; sx++)
                    {
                        Vector2 p = new((x + (sx + 0.5f) / Sub) / Width, (y + (sy + 0.5f) / Sub) / Width);
                        if (distance(p) < 0f) inside++;
                    }
                if (inside == 0) continue;
                Vector4 c = shade is null ? colour : shade(centre, colour);
                float a = c.W * inside / (Sub * Sub);
                ref Vector4 dst = ref pixels[y * Width + x];
                // Straight-alpha "over".
                float outA = a + dst.W * (1f - a);
                if (outA <= 0f) continue;
                Vector3 rgb = (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - a)) / outA;
                dst = new Vector4(rgb, outA);
            }
    }

    /// <summary>Lays a picture of the same size (straight alpha, rows from the top) over what is painted.</summary>
    public void Over(ReadOnlySpan<Vector4> picture)
    {
        if (picture.Length != pixels.Length) throw new ArgumentException($"the picture has {picture.Length} pixels; the canvas {pixels.Length}", nameof(picture));
        for (int i = 0; i < pixels.Length; i++)
        {
            Vector4 c = picture[i];
            if (c.W <= 0f) continue;
            ref Vector4 dst = ref pixels[i];
            float outA = c.W + dst.W * (1f - c.W);
            Vector3 rgb = (new Vector3(c.X, c.Y, c.Z) * c.W + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - c.W)) / outA;
            dst = new Vector4(rgb, outA);
        }
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            Vector4 c = Vector4.Clamp(pixels[i], Vector4.Zero, Vector4.One);
            bytes[i * 4] = (byte)MathF.Round(c.X * 255f);
            bytes[i * 4 + 1] = (byte)MathF.Round(c.Y * 255f);
            bytes[i * 4 + 2] = (byte)MathF.Round(c.Z * 255f);
            bytes[i * 4 + 3] = (byte)MathF.Round(c.W * 255f);
        }
        return bytes;
    }
}
