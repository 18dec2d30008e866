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
    // The five fields below are properties so that a change tells the layout (see Transform.NoteLayoutChange); a copy
    // of a template takes these backing fields as they are.
    [SceneState] private Vector2 lowerAnchor = new(0.5f, 0.5f);
    [SceneState] private Vector2 upperAnchor = new(0.5f, 0.5f);
    [SceneState] private Vector2 pivotPoint = new(0.5f, 0.5f);
    [SceneState] private Vector2 pivotOffset;
    [SceneState] private Vector2 extraSize = new(100f, 100f);

    /// <summary>The lower left anchor, as a fraction of the parent's size (0 to 1 on each axis).</summary>
    public Vector2 anchorMin { get => lowerAnchor; set => Set(ref lowerAnchor, value); }
    /// <summary>The upper right anchor, as a fraction of the parent's size.</summary>
    public Vector2 anchorMax { get => upperAnchor; set => Set(ref upperAnchor, value); }
    /// <summary>The rectangle's own point that sits at the anchor point, as a fraction of its size; scaling is about it.</summary>
    public Vector2 pivot { get => pivotPoint; set => Set(ref pivotPoint, value); }
    /// <summary>The pivot's offset from the anchor point, in the parent's reference pixels.</summary>
    public Vector2 anchoredPosition { get => pivotOffset; set => Set(ref pivotOffset, value); }
    /// <summary>Size added to the anchors' span: the full size when both anchors coincide.</summary>
    public Vector2 sizeOffset { get => extraSize; set => Set(ref extraSize, value); }

    /// <summary>Stores a field's new value and, when it differs (a NaN always does), tells the layout that this rectangle changed.</summary>
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Owner?.Transform.NoteLayoutChange();
    }

    private Vector2 size;
    private UiRect screenRect;
    // The set of nodes (UiSystem.NodeSet) whose passes place it, or the single pass that placed it on a page those passes
    // leave out (see PagedScrollView): while either holds, size and screenRect are where the layout puts it.
    private long placedSet = -1;
    private long placedPass = -1;
    // On a page whose children the passes of a set of nodes leave out: that set, the scale its children are placed
    // with, and the pass that last placed them.
    private long childrenSkippedSet = -1;
    private long childrenPlacedPass = -1;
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

    private bool EnsurePlaced() => IsPlacedNow(Runtime.Ui) || Runtime.Ui.PlaceUnderSkippedPage(this);

    /// <summary>The size and pivot position, in the parent's reference pixels from its bottom-left corner, for a parent of <paramref name="parentSize"/>.</summary>
    public (Vector2 Size, Vector2 Pivot) Resolve(Vector2 parentSize)
    {
        Vector2 a0 = lowerAnchor * parentSize, a1 = upperAnchor * parentSize;
        Vector2 span = a1 - a0;
        return (span + extraSize, a0 + span * pivotPoint + pivotOffset);
    }

    /// <summary>Where a layout put it: as a node of set <paramref name="set"/>, which its passes keep it in (else -1), or in
    /// pass <paramref name="pass"/> alone (else -1).</summary>
    internal void SetLayout(Vector2 localSize, UiRect screen, long set, long pass)
    {
        size = localSize;
        screenRect = screen;
        placedSet = set;
        placedPass = pass;
    }

    /// <summary>The latest layout pass of <paramref name="ui"/> placed it.</summary>
    internal bool IsPlacedNow(UiSystem ui) => placedSet == ui.NodeSet || placedPass == ui.LayoutPass;

    internal Vector2 PlacedSize => size;

    internal UiRect PlacedRect => screenRect;

    internal Vector2 PlacedScale => placedScale;

    /// <summary>The passes of node set <paramref name="set"/> place this rectangle with <paramref name="scale"/> and leave its children out.</summary>
    internal void SkipChildren(Vector2 scale, long set)
    {
        placedScale = scale;
        childrenSkippedSet = set;
    }

    /// <summary>Whether its children were left out by set <paramref name="set"/>'s passes and not yet placed in pass <paramref name="pass"/>.</summary>
    internal bool ChildrenUnplaced(long set, long pass) => childrenSkippedSet == set && childrenPlacedPass != pass;

    /// <summary>The children left out have been placed in pass <paramref name="pass"/>.</summary>
    internal void ChildrenPlaced(long pass) => childrenPlacedPass = pass;
}
