namespace Cannonfall.Engine.Core;

/// <summary>The window's drawable size in pixels, kept current by the host.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}", "a screen needs a positive size");
        Width = width;
        Height = height;
    }
}
