using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>
/// A text label drawn with the game's font (DejaVu Sans) inside its rectangle: aligned left, centre or right,
/// centred vertically, wrapped at spaces when a line is wider than the rectangle, new lines at '\n'.
/// A label never takes presses: the element under it does.
/// </summary>
public sealed class Text : Component
{
    /// <summary>The text shown; '\n' starts a new line.</summary>
    public string text = "";
    /// <summary>Glyph height in reference pixels.</summary>
    public float fontSize = 48f;
    /// <summary>Colour of the glyphs.</summary>
    public Color color = Color.White;
    /// <summary>Where the lines sit across the rectangle.</summary>
    public TextAlignment alignment = TextAlignment.Center;
    /// <summary>Draw in the bold face.</summary>
    public bool bold;
}
