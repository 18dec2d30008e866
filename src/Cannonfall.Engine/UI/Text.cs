using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// A text label drawn with the game's font (DejaVu Sans) inside its rectangle: aligned left, centre or right,
/// centred vertically, wrapped at spaces when a line is wider than the rectangle, new lines at '\n'.
/// A label never takes presses: the element under it does.
/// </summary>
public sealed class Text : Component
{
    public string text = "";
    /// <summary>Glyph height in reference pixels.</summary>
    public float fontSize = 48f;
    public Color color = Color.White;
    public TextAlignment alignment = TextAlignment.Center;
    public bool bold;
}
