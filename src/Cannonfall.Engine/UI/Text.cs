using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

public enum TextAlignment { Left, Center, Right }

/// <summary>A text label drawn with the game's font. (Public surface fixed; drawing being built.)</summary>
public sealed class Text : Component
{
    public string text = "";
    /// <summary>Glyph height in reference pixels.</summary>
    public float fontSize = 48f;
    public Color color = Color.White;
    public TextAlignment alignment = TextAlignment.Center;
}
