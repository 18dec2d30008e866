using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>
/// A filled rectangle: a sprite tinted by <see cref="color"/>, or the colour alone. A sprite is stretched over the
/// rectangle (or fitted inside it, centred, with <see cref="preserveAspect"/>); corners are rounded for colour
/// fills only.
/// </summary>
public sealed class Image : Component
{
    /// <summary>The picture drawn over the rectangle; none fills it with <see cref="color"/>.</summary>
    public Sprite? sprite;
    /// <summary>The fill colour, or the sprite's tint.</summary>
    public Color color = Color.White;
    /// <summary>Corner radius in reference pixels.</summary>
    public float cornerRadius;
    /// <summary>Colour of the outline (see <see cref="outlineWidth"/>).</summary>
    public Color outlineColor = Color.Clear;
    /// <summary>Outline thickness in reference pixels, drawn inside the rectangle's edge.</summary>
    public float outlineWidth;
    /// <summary>Whether presses on it belong to the interface (blocking the world behind).</summary>
    public bool takesPresses = true;
    /// <summary>Fit the sprite inside the rectangle, centred, keeping its shape, instead of stretching it.</summary>
    public bool preserveAspect;

    // The button on another object whose look tints this image, as the layout pass tintPass found it (the first in hierarchy order).
    private Button? tintedBy;
    private long tintPass = -1;

    internal void TintBy(Button button, long pass)
    {
        if (tintPass == pass) return;
        tintedBy = button;
        tintPass = pass;
    }

    /// <summary>The button on another object that tints this image in layout pass <paramref name="pass"/>, or null.</summary>
    internal Button? TintedBy(long pass) => tintPass == pass ? tintedBy : null;
}
