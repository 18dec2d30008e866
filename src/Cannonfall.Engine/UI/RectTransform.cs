using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>
/// A rectangle of the interface, laid out inside its parent's rectangle (or the canvas) in reference pixels
/// (the canvas is 1080 x 1920 reference pixels, scaled to the window). Anchors and pivot run 0 to 1 from the
/// bottom left; <see cref="anchoredPosition"/> is the pivot's offset from the anchor point.
///
/// Layout, in the parent's reference pixels measured from its bottom-left corner: the anchors mark the points
/// anchorMin x parent size and anchorMax x parent size; the rectangle's size is their span plus <see cref="sizeOffset"/>;
/// its pivot sits at the anchor point (the anchors' span interpolated by the pivot) plus <see cref="anchoredPosition"/>.
/// The object's local scale (x, y) scales the rectangle and everything below it about the pivot. The transform's
/// position and rotation are not used by the interface. An object under a canvas without a RectTransform passes its
/// parent's rectangle on to its children.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>The lower left anchor, as a fraction of the parent's size (0 to 1 on each axis).</summary>
    public Vector2 anchorMin = new(0.5f, 0.5f);
    /// <summary>The upper right anchor, as a fraction of the parent's size.</summary>
    public Vector2 anchorMax = new(0.5f, 0.5f);
    /// <summary>The rectangle's own point that sits at the anchor point, as a fraction of its size; scaling is about it.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchor point, in the parent's reference pixels.</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchors' span: the full size when both anchors coincide.</summary>
    public Vector2 sizeOffset = new(100f, 100f);

    private Vector2 size;
    private UiRect screenRect;
    private long layoutFrame = -1;
    // On a page whose children a pass skipped (see PagedScrollView): that pass, and the scale its children are placed with.
    private long childrenSkippedPass = -1;
    private Vector2 placedScale;

    /// <summary>Width and height in this rectangle's own reference pixels, from the last layout.</summary>
    public Vector2 Size { get { EnsurePlaced(); return size; } }

    /// <summary>Where the last layout put it, in screen pixels (bottom-left origin, y up), scale included.</summary>
    public UiRect ScreenRect { get { EnsurePlaced(); return screenRect; } }

    /// <summary>
    /// True when the last layout pass reached it (it is active under an enabled canvas). A rectangle on a page that the
    /// pass left out (a page of a <see cref="PagedScrollView"/> wholly out of sight) is placed when it is first read, from
    /// where the pass put its page, so it reads as if the pass had reached it.
    /// </summary>
    public bool IsLaidOut => EnsurePlaced();

    private bool EnsurePlaced() => layoutFrame == Runtime.Ui.LayoutPass || Runtime.Ui.PlaceUnderSkippedPage(this);

    /// <summary>The size and pivot position, in the parent's reference pixels from its bottom-left corner, for a parent of <paramref name="parentSize"/>.</summary>
    public (Vector2 Size, Vector2 Pivot) Resolve(Vector2 parentSize)
    {
        Vector2 a0 = anchorMin * parentSize, a1 = anchorMax * parentSize;
        Vector2 span = a1 - a0;
        return (span + sizeOffset, a0 + span * pivot + anchoredPosition);
    }

    internal void SetLayout(Vector2 localSize, UiRect screen, long pass)
    {
        size = localSize;
        screenRect = screen;
        layoutFrame = pass;
    }

    /// <summary>Pass <paramref name="pass"/> found the rectangle where the last one put it.</summary>
    internal void KeepLayout(long pass) => layoutFrame = pass;

    internal bool IsPlacedIn(long pass) => layoutFrame == pass;

    internal Vector2 PlacedSize => size;

    internal UiRect PlacedRect => screenRect;

    internal Vector2 PlacedScale => placedScale;

    /// <summary>Pass <paramref name="pass"/> placed this rectangle with <paramref name="scale"/> and left its children out.</summary>
    internal void SkipChildren(Vector2 scale, long pass)
    {
        placedScale = scale;
        childrenSkippedPass = pass;
    }

    internal bool ChildrenSkippedIn(long pass) => childrenSkippedPass == pass;

    /// <summary>The children left out have been placed since.</summary>
    internal void ChildrenPlaced() => childrenSkippedPass = -1;
}
