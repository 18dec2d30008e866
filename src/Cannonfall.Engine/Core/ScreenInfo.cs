namespace Cannonfall.Engine.Core;

/// <summary>The window's drawable size in pixels, kept current by the host.</summary>
public sealed class ScreenInfo(int width, int height)
{
    /// <summary>Width in pixels, above 0.</summary>
    public int Width { get; private set; } = width;
    /// <summary>Height in pixels, above 0.</summary>
    public int Height { get; private set; } = height;

    /// <summary>The host's new size of the window (both above 0, else <see cref="ArgumentOutOfRangeException"/>); the interface
    /// and the cameras follow from the next frame's layout.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}", "a screen needs a positive size");
        Width = width;
        Height = height;
    }
}
