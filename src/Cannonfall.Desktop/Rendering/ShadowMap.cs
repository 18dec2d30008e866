using Raylib_cs;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// A depth-only framebuffer the sun's shadow casters are drawn into: <see cref="Cells"/> square maps of
/// <see cref="CellSize"/> texels side by side in one texture (the lit shader reads them all through one sampler), each
/// drawn through its own <see cref="LightBox"/>.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private RenderTexture2D target;
    private readonly LightBox[] boxes;

    public ShadowMap(int cellSize, int cells)
    {
        CellSize = cellSize;
        Cells = cells;
        boxes = new LightBox[cells];
        int width = cellSize * cells;
        target.Id = Rlgl.LoadFramebuffer();
        // BeginTextureMode takes its viewport from the colour texture's size, even without a colour attachment.
        target.Texture.Width = width;
        target.Texture.Height = cellSize;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(width, cellSize, false);
        target.Depth.Width = width;
        target.Depth.Height = cellSize;
        target.Depth.Mipmaps = 1;
        target.Depth.Format = (PixelFormat)19;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"the {width} x {cellSize} shadow framebuffer is incomplete");
    }

    public int CellSize { get; }
    public int Cells { get; }
    public RenderTexture2D Target => target;
    public uint DepthTexture => target.Depth.Id;

    /// <summary>The light box cell <paramref name="cell"/> was last drawn through.</summary>
    public ref LightBox Box(int cell) => ref boxes[cell];

    /// <summary>Between BeginTextureMode and EndTextureMode: draws from now on into cell <paramref name="cell"/> only.</summary>
    public void Select(int cell)
    {
        Rlgl.Viewport(cell * CellSize, 0, CellSize, CellSize);
        Rlgl.Scissor(cell * CellSize, 0, CellSize, CellSize);
    }

    public void Dispose()
    {
        Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadFramebuffer(target.Id);
    }
}
