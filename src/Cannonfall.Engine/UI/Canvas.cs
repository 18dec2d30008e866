using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>
/// The root of an interface tree: every object below it with a <see cref="RectTransform"/> is laid out in reference
/// pixels of a portrait 1080 x 1920 area and drawn over the 3D scene.
///
/// Scaling: one uniform factor, the smaller of window width / 1080 and window height / 1920. The whole reference
/// area therefore always fits in the window and nothing authored inside it is cut off or squashed; the axis with
/// room to spare grows in reference pixels instead (a wide window gives a canvas wider than 1080), so rectangles
/// anchored to the edges follow the window's edges. The canvas rectangle itself always covers the whole window;
/// a <see cref="RectTransform"/> on the canvas object is ignored.
///
/// Canvases draw in <see cref="sortOrder"/> order (higher on top), equal orders in the order they were created;
/// inside a canvas, in hierarchy order (parents before children, siblings in order). A canvas below another
/// canvas is laid out as an ordinary rectangle of its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Width of the reference area, in reference pixels.</summary>
    public const float ReferenceWidth = 1080f;
    /// <summary>Height of the reference area, in reference pixels.</summary>
    public const float ReferenceHeight = 1920f;

    /// <summary>Draw order among canvases: higher draws on top.</summary>
    public int sortOrder;

    /// <summary>Screen pixels per reference pixel for a window of the given size.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight)
        => MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);

    /// <summary>Joins the interface's canvases.</summary>
    protected internal override void OnEnabled() => Runtime.Ui.Register(this);

    /// <summary>Leaves the interface's canvases.</summary>
    protected internal override void OnDisabled() => Runtime.Ui.Unregister(this);
}
