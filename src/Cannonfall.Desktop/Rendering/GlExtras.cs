using System.Runtime.InteropServices;

namespace Cannonfall.Desktop.Rendering;

/// <summary>GL calls raylib has but its C# binding leaves out or declares without their arguments.</summary>
internal static partial class GlExtras
{
    /// <summary>Copies a rectangle of the read framebuffer into the draw framebuffer (glBlitFramebuffer through raylib);
    /// <paramref name="mask"/> is the GL buffer bits to copy.</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
