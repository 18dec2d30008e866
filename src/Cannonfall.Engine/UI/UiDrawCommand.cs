using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>
/// One thing the painter draws. Every rectangle and length is in window pixels with the origin at the top left
/// and y down (the painter's frame, unlike layout and input), already scaled from reference pixels. Nothing
/// outside <see cref="Clip"/> may be drawn.
/// </summary>
public readonly record struct UiDrawCommand
{
    /// <summary>What to draw: a rectangle, a sprite, a text, a bar ...</summary>
    public UiDrawKind Kind { get; init; }
    /// <summary>Where to draw, in window pixels from the top left.</summary>
    public UiRect Rect { get; init; }
    /// <summary>The part of the window the command may draw in.</summary>
    public UiRect Clip { get; init; }
    /// <summary>Fill, sprite tint, text colour or progress-bar track colour.</summary>
    public Color Color { get; init; }
    /// <summary>Colour of the outline.</summary>
    public Color OutlineColor { get; init; }
    /// <summary>Outline thickness in pixels, inside the rectangle's edge; 0 for none.</summary>
    public float OutlineWidth { get; init; }
    /// <summary>Corner radius in pixels; 0 for square corners.</summary>
    public float CornerRadius { get; init; }
    /// <summary>The sprite of a sprite command.</summary>
    public Sprite? Sprite { get; init; }
    /// <summary>Fit the sprite inside <see cref="Rect"/>, centred, keeping its shape, instead of stretching it.</summary>
    public bool PreserveAspect { get; init; }
    /// <summary>The text of a text command: lines at '\n', wrapped at spaces to the rectangle's width.</summary>
    public string? Text { get; init; }
    /// <summary>Glyph height in pixels.</summary>
    public float FontSize { get; init; }
    /// <summary>Where the lines sit across the rectangle.</summary>
    public TextAlignment Alignment { get; init; }
    /// <summary>Draw the text in the bold face.</summary>
    public bool Bold { get; init; }
    /// <summary>The filled part of a progress bar.</summary>
    public UiRect Inner { get; init; }
    /// <summary>Colour of the filled part of a progress bar.</summary>
    public Color AccentColor { get; init; }
}
