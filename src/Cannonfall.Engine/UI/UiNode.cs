using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>One object of an interface tree as the last layout placed it; rectangles in screen pixels, bottom-left origin.</summary>
internal struct UiNode
{
    public SceneObject Object;
    /// <summary>Index of the parent node, -1 for a canvas.</summary>
    public int Parent;
    /// <summary>Index just past the node's subtree: its descendants are the nodes after it up to there.</summary>
    public int End;
    public UiRect Screen;
    /// <summary>The part of the screen the node can be seen and pressed in (its ancestors' clipping).</summary>
    public UiRect Clip;
    /// <summary>Screen pixels per reference pixel on each axis, local scales included.</summary>
    public Vector2 Scale;
    /// <summary>Width and height in the node's own reference pixels.</summary>
    public Vector2 LocalSize;
    /// <summary>The clipping its children get: its own, narrowed to its rectangle by a clipping scroll view.</summary>
    public UiRect ChildClip;
    public Image? Image;
    public Text? Text;
    public Button? Button;
    public Scrollbar? Scrollbar;
    public PagedScrollView? View;
    /// <summary>The object's rectangle, null when it passes its parent's on.</summary>
    public RectTransform? Rect;
    /// <summary>The object's <see cref="SceneObject.structureStamp"/> when the node was made: while it holds, so do the node's
    /// components and the nodes of its children.</summary>
    public int Stamp;
    /// <summary>For a scroll view: its content when the node was made (which of the children below are its pages).</summary>
    public RectTransform? Content;
    /// <summary>It is a page of the nearest scroll view above it.</summary>
    public bool IsPage;
    /// <summary>It is a page out of sight: the nodes below it were left out.</summary>
    public bool ChildrenSkipped;
    /// <summary>What its rectangle was last placed from.</summary>
    public PlacementInputs PlacedFrom;
    /// <summary>The latest pass placed it anew (its own inputs or its parent's place changed), so its children must be too.</summary>
    public bool Moved;

    /// <summary>Whether a press on it belongs to the interface.</summary>
    public readonly bool TakesPresses =>
        (Image is { takesPresses: true }) || (Button?.IsInteractable ?? false) || View is not null || (Scrollbar?.IsInteractable ?? false);
}
