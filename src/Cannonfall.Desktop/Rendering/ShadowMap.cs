using Raylib_cs;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// A depth-only framebuffer the sun's shadow casters are drawn into: <see cref="Cells"/> square maps of
/// <see cref="CellSize"/> texels side by side in one texture (the lit shader reads them all through one sampler), each
/// drawn through its own <see cref="LightBox"/>. A layered map also has, per cell, a still layer of the same size in
/// a framebuffer of its own: the depth of the casters that hold still, copied into the cell before the moving ones
/// are drawn over it (<see cref="CopyStillLayer"/>).
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private const int DepthBufferBit = 0x100, ReadFramebuffer = 0x8CA8;

    private readonly RenderTexture2D target;
    private readonly RenderTexture2D[] stillLayers;

    public ShadowMap(int cellSize, int cells, bool layered)
    {
        CellSize = cellSize;
        Cells = cells;
        target = DepthTarget(cellSize * cells, cellSize);
        stillLayers = new RenderTexture2D[layered ? cells : 0];
        for (int i = 0; i < stillLayers.Length; i++) stillLayers[i] = DepthTarget(cellSize, cellSize);
    }

    public int CellSize { get; }
    public int Cells { get; }
    public bool Layered => stillLayers.Length > 0;
    public RenderTexture2D Target => target;
    public uint DepthTexture => target.Depth.Id;

    /// <summary>The still layer of cell <paramref name="cell"/>, to draw into with BeginTextureMode.</summary>
    public RenderTexture2D StillLayer(int cell) => stillLayers[cell];

    /// <summary>Between BeginTextureMode(<see cref="Target"/>) and EndTextureMode, outside any scissor: copies the texels
    /// <paramref name="area"/> of the still layer of cell <paramref name="cell"/> over the same texels of the cell (a
    /// plain copy of memory where the driver can).</summary>
    public void CopyStillLayer(int cell, TexelRect area)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, stillLayers[cell].Id);
        int x = cell * CellSize;
        GlExtras.BlitFramebuffer(area.X0, area.Y0, area.X1, area.Y1, x + area.X0, area.Y0, x + area.X1, area.Y1, DepthBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
    }

    /// <summary>Between BeginTextureMode and EndTextureMode, with the scissor test on: draws from now on into the texels
    /// <paramref name="area"/> of cell <paramref name="cell"/> only.</summary>
    public void Select(int cell, TexelRect area)
    {
        Rlgl.Viewport(cell * CellSize, 0, CellSize, CellSize);
        Rlgl.Scissor(cell * CellSize + area.X0, area.Y0, area.X1 - area.X0, area.Y1 - area.Y0);
    }

    public void Dispose()
    {
        Unload(target);
        foreach (RenderTexture2D layer in stillLayers) Unload(layer);
    }

    private static RenderTexture2D DepthTarget(int width, int height)
    {
        RenderTexture2D t = default;
        t.Id = Rlgl.LoadFramebuffer();
        // BeginTextureMode takes its viewport from the colour texture's size, even without a colour attachment.
        t.Texture.Width = width;
        t.Texture.Height = height;
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth.Id = Rlgl.LoadTextureDepth(width, height, false);
        t.Depth.Width = width;
        t.Depth.Height = height;
        t.Depth.Mipmaps = 1;
        t.Depth.Format = (PixelFormat)19;
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(t.Id);
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"the {width} x {height} shadow framebuffer is incomplete");
        return t;
    }

    private static void Unload(RenderTexture2D t)
    {
        Rlgl.UnloadTexture(t.Depth.Id);
        Rlgl.UnloadFramebuffer(t.Id);
    }
}
