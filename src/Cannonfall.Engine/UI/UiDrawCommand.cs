using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>
/// One thing the painter draws. Every rectangle and length is in window pixels with the origin at the top left
/// and y down (the painter's frame, unlike layout and input), already scaled from reference pixels. Nothing
/// outside <see cref="Clip"/> may be drawn.
/// </summary>
public readonly record struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }
    public UiRect Rect { get; init; }
    public UiRect Clip { get; init; }
    /// <summary>Fill, sprite tint, text colour or progress-bar track colour.</summary>
    public Color Color { get; init; }
    public Color OutlineColor { get; init; }
    /// <summary>Outline thickness in pixels, inside the rectangle's edge; 0 for none.</summary>
    public float OutlineWidth { get; init; }
    /// <summary>Corner radius in pixels; 0 for square corners.</summary>
    public float CornerRadius { get; init; }
    public Sprite? Sprite { get; init; }
    public bool PreserveAspect { get; init; }
    public string? Text { get; init; }
    /// <summary>Glyph height in pixels.</summary>
    public float FontSize { get; init; }
    public TextAlignment Alignment { get; init; }
    public bool Bold { get; init; }
    /// <summary>The filled part of a progress bar.</summary>
    public UiRect Inner { get; init; }
    /// <summary>Colour of the filled part of a progress bar.</summary>
    public Color AccentColor { get; init; }
}
