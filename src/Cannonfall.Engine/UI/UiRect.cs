using System.Numerics;

namespace Cannonfall.Engine.UI;

/// <summary>
/// An axis-aligned rectangle in pixels: <see cref="X"/>, <see cref="Y"/> is its minimum corner. Which corner that is
/// depends on the frame it is given in: layout and hit testing use the screen's bottom-left origin (y up); the
/// painter's draw list uses the window's top-left origin (y down).
/// </summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>The right edge.</summary>
    public float XMax => X + Width;
    /// <summary>The far edge on y: the top on the screen, the bottom in the painter's frame.</summary>
    public float YMax => Y + Height;
    /// <summary>The minimum corner.</summary>
    public Vector2 Min => new(X, Y);
    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);
    /// <summary>The middle point.</summary>
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum ones, so two rectangles that touch never both hold a point.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    /// <summary>The overlap of two rectangles; an empty rectangle (zero size) when they do not overlap.</summary>
    public UiRect Intersect(UiRect other)
    {
        float x0 = MathF.Max(X, other.X), y0 = MathF.Max(Y, other.Y);
        float x1 = MathF.Min(XMax, other.XMax), y1 = MathF.Min(YMax, other.YMax);
        return x1 <= x0 || y1 <= y0 ? new UiRect(x0, y0, 0f, 0f) : new UiRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>A rectangle with a non-negative size covering the same area (a mirrored scale can flip one).</summary>
    public static UiRect FromCorners(Vector2 a, Vector2 b)
    {
        // Axis by axis in scalars: the layout makes one per rectangle, and a rectangle put together from vector halves
        // is written and read back at different widths, which stalls the processor.
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new UiRect(x0, y0, MathF.Max(a.X, b.X) - x0, MathF.Max(a.Y, b.Y) - y0);
    }
}
