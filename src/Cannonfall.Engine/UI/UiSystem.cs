using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

/// <summary>
/// The interface: canvases, their layout, hit testing, the selected object and the draw list.
///
/// Each frame, in the input phase (right after input is read, before anything starts or updates), it lays out
/// every enabled canvas and hit-tests the pointer: a press that lands on an element that takes presses (a
/// raycast-target image, an interactable button, a scrollbar that can be dragged, a paged scroll view) is claimed,
/// so the world does not see it (<see cref="Input.InputState.PointerWentDown"/> stays false for it) nor the drag that
/// follows. The press goes to the nearest enabled button at or above the element hit: an interactable one is
/// pressed and becomes the selected object; a press on anything else clears the selection. Releasing over the same
/// button clicks it. A press that travels <see cref="DragThreshold"/> reference pixels inside a paged scroll view
/// or an interactable scrollbar becomes a drag of that control, and the pressed button takes no click.
/// After the frame the host asks for <see cref="BuildDrawList"/>, which lays out again so it draws the frame's end state.
/// </summary>
public sealed partial class UiSystem(GameRuntime runtime)
{
    /// <summary>Distance, in reference pixels, a press must travel before it becomes a drag.</summary>
    public const float DragThreshold = 20f;

    private readonly List<Canvas> canvases = [];
    private SceneObject? selected;

    internal GameRuntime Runtime { get; } = runtime;

    /// <summary>The selected interface object (the last pressed button), or null; a removed object reads null. Code can set and clear it.</summary>
    public SceneObject? SelectedObject
    {
        get => selected.Exists() ? selected : null;
        set => selected = value;
    }

    /// <summary>Screen pixels per reference pixel, from the last layout (see <see cref="Canvas"/> for the rule).</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas area in reference pixels, from the last layout: at least 1080 x 1920, larger on the axis the window has room to spare.</summary>
    public Vector2 CanvasSize { get; private set; } = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void OnSceneUnloaded()
    {
        selected = null;
        CancelPress();
        hoveredButton = null;
    }

    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
        a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.sequence.CompareTo(b.sequence);
}
