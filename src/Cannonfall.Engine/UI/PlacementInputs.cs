using System.Numerics;

namespace Cannonfall.Engine.UI;

/// <summary>
/// What a rectangle's place inside its parent is worked out from: its five fields and its object's local scale (x, y).
/// The layout keeps the last ones a node was placed from; while they and the parent's place stay, so does the node's.
/// </summary>
internal readonly struct PlacementInputs(RectTransform rect, Vector3 localScale)
{
    private readonly Vector2 anchorMin = rect.anchorMin;
    private readonly Vector2 anchorMax = rect.anchorMax;
    private readonly Vector2 pivot = rect.pivot;
    private readonly Vector2 anchoredPosition = rect.anchoredPosition;
    private readonly Vector2 sizeOffset = rect.sizeOffset;
    private readonly Vector2 scale = new(localScale.X, localScale.Y);

    /// <summary>The same values (a NaN never equals itself, so a rectangle holding one is placed at every pass).</summary>
    public bool Matches(in PlacementInputs other) =>
        anchorMin == other.anchorMin && anchorMax == other.anchorMax && pivot == other.pivot
        && anchoredPosition == other.anchoredPosition && sizeOffset == other.sizeOffset && scale == other.scale;
}
