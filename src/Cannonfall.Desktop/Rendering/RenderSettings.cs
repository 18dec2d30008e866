using Cannonfall.Platform;

namespace Cannonfall.Desktop.Rendering;

/// <summary>
/// What the renderer spends on the look of the world. Shadows come from two maps of <see cref="ShadowSize"/> texels a
/// side: a wide one fitted around every caster, and a near one fitted to the casters the camera sees closest (in play
/// the cannon, the table and the stack), which gives them several times finer shadows for the same texels.
/// </summary>
public sealed record RenderSettings
{
    /// <summary>Texels along a side of each shadow map; 0 draws no shadows.</summary>
    public int ShadowSize { get; init; }

    /// <summary>How shadow edges are filtered.</summary>
    public ShadowFilter Filter { get; init; } = ShadowFilter.Smooth;

    /// <summary>The edge filter after the world is drawn (<see cref="Rendering.EdgeFilter"/>).</summary>
    public bool EdgeFilter { get; init; }

    /// <summary>How far in front of the camera (world units) the casters the near map is fitted to may be.</summary>
    public float NearShadowDepth { get; init; } = 16f;

    public static readonly RenderSettings Low = new();
    public static readonly RenderSettings Medium = new() { ShadowSize = 1024, Filter = ShadowFilter.Smooth, EdgeFilter = true };
    public static readonly RenderSettings High = new() { ShadowSize = 2048, Filter = ShadowFilter.Soft, EdgeFilter = true };

    /// <summary>The look of a graphics quality the player picks.</summary>
    public static RenderSettings For(GraphicsQuality quality) => quality switch
    {
        GraphicsQuality.Low => Low,
        GraphicsQuality.High => High,
        _ => Medium,
    };

    internal ShadowLook Look => ShadowSize <= 0 ? ShadowLook.None : Filter switch
    {
        ShadowFilter.Plain => ShadowLook.Plain,
        ShadowFilter.Soft => ShadowLook.Soft,
        _ => ShadowLook.Smooth,
    };
}

/// <summary>How shadow edges are filtered.</summary>
public enum ShadowFilter
{
    /// <summary>The wide map alone, 3 x 3 plain comparisons: the renderer's first shadows (steps and grain at the
    /// edges), kept as the benchmark's yardstick.</summary>
    Plain,
    /// <summary>Near and wide maps, 2 x 2 bilinear comparisons: edges ramp over one texel.</summary>
    Smooth,
    /// <summary>Near and wide maps, a 3 x 3-texel tent: edges fade over three texels; four times the texel reads.</summary>
    Soft,
}
