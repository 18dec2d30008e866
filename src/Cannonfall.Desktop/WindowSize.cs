namespace Cannonfall.Desktop;

/// <summary>
/// The smallest window the game is laid out for (a quarter of the 1080 x 1920 reference, where the interface's text is
/// still readable): --window refuses less, and a window made smaller by hand is given this size back.
/// </summary>
public static class WindowSize
{
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    /// <summary>True when either side is below the smallest window.</summary>
    public static bool IsBelowMinimum(int width, int height) => width < MinWidth || height < MinHeight;

    /// <summary>The size with each side raised to the smallest window's where it is below it.</summary>
    public static (int Width, int Height) AtLeastMinimum(int width, int height) => (Math.Max(width, MinWidth), Math.Max(height, MinHeight));
}
