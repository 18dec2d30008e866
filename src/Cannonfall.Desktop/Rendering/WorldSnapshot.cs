using System.Runtime.InteropServices;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Raylib_cs;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// Pictures of a runtime's world drawn by the game's own <see cref="SceneRenderer"/>, for tools that make assets
/// from the scene (the shop's look icons). It opens a square window of the picture's size (raylib needs one for a
/// GL context; run under Xvfb) and draws the main camera's view into it, so the runtime's screen must be that size
/// too. The window has no multisampling: every pixel is either the sky's flat colour or a surface, which lets a tool
/// key the sky out exactly and smooth the edges itself by drawing large and scaling down. Main thread only.
/// </summary>
public sealed class WorldSnapshot : IDisposable
{
    private readonly SceneRenderer renderer;
    private bool disposed;

    /// <param name="size">Width and height of every picture, in pixels.</param>
    public WorldSnapshot(int size, string assetDirectory, GameLog log)
    {
        if (DisplayGuard.WhyNoDisplay() is { } why) throw new InvalidOperationException($"cannot open a window for snapshots: {why}");
        Size = size;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.UndecoratedWindow);
        Raylib.InitWindow(size, size, "Cannonfall snapshot");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("raylib could not open the snapshot window (see the lines above)");
        // The shipped look without its edge filter, which would blend the sky's colour into the edges of surfaces.
        renderer = new SceneRenderer(assetDirectory, log, RenderSettings.Medium with { EdgeFilter = false });
    }

    public int Size { get; }

    /// <summary>Draws the world as the game would (sky, lit shapes, shadows, particles) and returns the pixels, 8-bit RGBA, rows from the top.</summary>
    public byte[] Capture(GameRuntime runtime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (runtime.Screen.Width != Size || runtime.Screen.Height != Size)
            throw new ArgumentException($"the runtime's screen is {runtime.Screen.Width} x {runtime.Screen.Height}; snapshots are {Size} x {Size}", nameof(runtime));
        Raylib.BeginDrawing();
        renderer.Draw(runtime);
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Width != Size || image.Height != Size) Raylib.ImageResize(ref image, Size, Size);
            var pixels = new byte[Size * Size * 4];
            unsafe { Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length); }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
