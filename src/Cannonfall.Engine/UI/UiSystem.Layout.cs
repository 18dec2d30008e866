using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

public sealed partial class UiSystem
{
    private readonly List<UiNode> nodes = [];
    // Buttons whose look tints an image on another object; looked up when that image is drawn.
    private readonly List<(Image Image, Button Button)> remoteTints = [];

    /// <summary>Counts layout passes; a rectangle laid out in the latest one reports <see cref="RectTransform.IsLaidOut"/>.</summary>
    public long LayoutPass { get; private set; }

    /// <summary>
    /// Places every rectangle under every enabled canvas for the current screen size. Runs on its own in the input
    /// phase and in <see cref="BuildDrawList"/>; call it to read <see cref="RectTransform.ScreenRect"/> after changes.
    /// </summary>
    public void Layout()
    {
        LayoutPass++;
        nodes.Clear();
        remoteTints.Clear();
        int w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        float s = Canvas.ScaleFor(w, h);
        Scale = s;
        CanvasSize = new Vector2(w / s, h / s);
        if (canvases.Count > 1) canvases.Sort(CanvasOrder);
        var screen = new UiRect(0f, 0f, w, h);
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || HasCanvasAbove(canvas.SceneObject)) continue;
            var root = new UiNode
            {
                Object = canvas.SceneObject,
                Parent = -1,
                Screen = screen,
                Clip = screen,
                Scale = new Vector2(s, s),
                LocalSize = CanvasSize,
            };
            Classify(ref root);
            canvas.GetComponent<RectTransform>()?.SetLayout(CanvasSize, screen, LayoutPass);
            nodes.Add(root);
            VisitChildren(nodes.Count - 1, screen);
        }
    }

    private static bool HasCanvasAbove(SceneObject o)
    {
        for (Transform? t = o.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private void VisitChildren(int parentIndex, UiRect childClip)
    {
        List<Transform> children = nodes[parentIndex].Object.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, parentIndex, childClip);
    }

    private void Visit(SceneObject o, int parentIndex, UiRect clip)
    {
        if (!o.ActiveInHierarchy) return;
        UiNode parent = nodes[parentIndex];
        var node = new UiNode { Object = o, Parent = parentIndex, Clip = clip };
        RectTransform? rect = Classify(ref node);
        if (rect is null)
        {
            node.Screen = parent.Screen;
            node.Scale = parent.Scale;
            node.LocalSize = parent.LocalSize;
        }
        else
        {
            (Vector2 size, Vector2 pivotInParent) = rect.Resolve(parent.LocalSize);
            Vector3 local = o.Transform.LocalScale;
            Vector2 scale = parent.Scale * new Vector2(local.X, local.Y);
            Vector2 min = parent.Screen.Min + pivotInParent * parent.Scale - size * rect.pivot * scale;
            node.Screen = UiRect.FromCorners(min, min + size * scale);
            node.Scale = scale;
            node.LocalSize = size;
            rect.SetLayout(size, node.Screen, LayoutPass);
        }
        // The view places its pages before they are laid out, so they follow its scroll position in this same pass.
        node.View?.Arrange(node.LocalSize);
        nodes.Add(node);
        int index = nodes.Count - 1;
        UiRect childClip = node.View is { clipContent: true } ? clip.Intersect(node.Screen) : clip;
        VisitChildren(index, childClip);
    }

    /// <summary>Fills in the interface components on the node's object; returns its rectangle, if it has one.</summary>
    private RectTransform? Classify(ref UiNode node)
    {
        RectTransform? rect = null;
        List<Component> components = node.Object.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case RectTransform r: rect ??= r; break;
                case Image image when image.IsActiveAndEnabled: node.Image ??= image; break;
                case Text text when text.IsActiveAndEnabled: node.Text ??= text; break;
                case Button button when button.IsActiveAndEnabled:
                    node.Button ??= button;
                    if (button.image is { } target && target.SceneObject != node.Object && target.Exists()) remoteTints.Add((target, button));
                    break;
                case Scrollbar bar when bar.IsActiveAndEnabled: node.Scrollbar ??= bar; break;
                case PagedScrollView view when view.IsActiveAndEnabled: node.View ??= view; break;
            }
        }
        return rect;
    }

    /// <summary>Index of the topmost node at <paramref name="point"/> that takes presses, or -1.</summary>
    private int HitIndex(Vector2 point)
    {
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            UiNode n = nodes[i];
            if (n.TakesPresses && n.Screen.Contains(point) && n.Clip.Contains(point)) return i;
        }
        return -1;
    }

    /// <summary>
    /// The topmost interface object at a screen point (bottom-left origin) that takes presses, as of the last layout;
    /// null when a press there would reach the world.
    /// </summary>
    public SceneObject? ElementAt(Vector2 screenPoint)
    {
        int i = HitIndex(screenPoint);
        return i < 0 ? null : nodes[i].Object;
    }

    /// <summary>The nearest enabled button at or above node <paramref name="index"/>, interactable or not.</summary>
    private Button? ButtonAt(int index)
    {
        for (int i = index; i >= 0; i = nodes[i].Parent)
            if (nodes[i].Button is { } b) return b;
        return null;
    }

    /// <summary>The nearest node at or above <paramref name="index"/> holding something a press can drag.</summary>
    private int DragTargetAt(int index)
    {
        for (int i = index; i >= 0; i = nodes[i].Parent)
            if (nodes[i].View is not null || nodes[i].Scrollbar is { IsInteractable: true }) return i;
        return -1;
    }
}
