using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>
/// A rectangle of the interface, laid out inside its parent's rectangle (or the canvas) in reference pixels
/// (the canvas is 1080 x 1920 reference pixels, scaled to the window). Anchors and pivot run 0 to 1 from the
/// bottom left; <see cref="anchoredPosition"/> is the pivot's offset from the anchor point.
/// (Public surface fixed; layout being built.)
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchors' span: the full size when both anchors coincide.</summary>
    public Vector2 sizeDelta = new(100f, 100f);
}
