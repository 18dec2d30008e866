namespace Cannonfall.Desktop.Rendering;

/// <summary>Texels <c>X0</c> up to <c>X1</c> (exclusive) across and <c>Y0</c> up to <c>Y1</c> up, row 0 at the bottom
/// as GL counts them; empty when either span is.</summary>
internal readonly record struct TexelRect(int X0, int Y0, int X1, int Y1)
{
    public static readonly TexelRect Empty = new(0, 0, 0, 0);

    public static TexelRect Whole(int size) => new(0, 0, size, size);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public TexelRect Union(TexelRect other)
        => IsEmpty ? other : other.IsEmpty ? this
            : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));
}
