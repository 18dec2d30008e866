using System.Numerics;
using System.Runtime.InteropServices;
using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.UI;

public sealed partial class UiSystem
{
    // The nodes of the last layout, in hierarchy order (a parent before its children), [0, nodeCount). An array rather
    // than a list so that a node is written and read in place: layout, drawing and hit testing run over it every frame.
    private UiNode[] nodes = new UiNode[64];
    private int nodeCount;
    // The nodes were made by a whole pass, so a later pass may reuse them (see Relayout).
    private bool nodesReusable;
    // Pages whose children the passes of this set of nodes leave out (see PagedScrollView); their rectangles are placed when read.
    private int skippedPages;
    // The nodes holding a button, in node order: each pass tells their images on other objects of the tint.
    private int[] buttonNodes = new int[16];
    private int buttonCount;

    /// <summary>Counts layout passes.</summary>
    public long LayoutPass { get; private set; }

    /// <summary>Counts the passes that walked the whole hierarchy (see <see cref="Layout"/>), each making a new set of nodes
    /// that later passes reuse; a rectangle placed as a node of the current set reports <see cref="RectTransform.IsLaidOut"/>.</summary>
    internal long NodeSet { get; private set; }

    /// <summary>Counts the nodes the passes placed (visited), for tests: a subtree left where it stood is not counted.</summary>
    internal long NodesVisited { get; private set; }

    /// <summary>
    /// Places every rectangle under every enabled canvas for the current screen size. Runs on its own in the input
    /// phase and in <see cref="BuildDrawList"/>; call it to read <see cref="RectTransform.ScreenRect"/> after changes.
    ///
    /// Which objects are laid out, and with which components, is worked out again only where it may have changed
    /// (an object's <see cref="SceneObject.structureStamp"/> moved, a canvas came or went, a scroll view's content or
    /// a page's being in sight changed). The rectangles are placed again from the screen, the rectangles' fields, local
    /// scales and scroll positions as they are now, where any of those changed: a subtree whose top is not marked
    /// changed (<see cref="Transform.layoutChanged"/>) and whose parent stayed is left where it is, unvisited.
    /// </summary>
    public void Layout()
    {
        LayoutPass++;
        int w = Runtime.Screen.Width, h = Runtime.Screen.Height;
        float s = Canvas.ScaleFor(w, h);
        Scale = s;
        CanvasSize = new Vector2(w / s, h / s);
        if (canvases.Count > 1) canvases.Sort(CanvasOrder);
        var screen = new UiRect(0f, 0f, w, h);
        if (nodesReusable && Relayout(screen))
        {
            NoteRemoteTints();
            return;
        }

        NodeSet++;
        skippedPages = 0;
        buttonCount = 0;
        int previousCount = nodeCount;
        nodeCount = 0;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (!LaysOut(canvas)) continue;
            int index = nodeCount;
            ref UiNode root = ref AddNode();
            Keep(ref root.Object!, canvas.SceneObject);
            root.Parent = -1;
            root.Stamp = canvas.SceneObject.structureStamp;
            Classify(ref root);
            NoteButton(index, root.Button);
            root.IsPage = root.ChildrenSkipped = false;
            canvas.Transform.layoutChanged = false;
            PlaceRoot(ref root, screen, whole: true);
            VisitChildren(index, in root, view: null);
            nodes[index].End = nodeCount;
        }
        // Nodes left over from a longer layout would keep removed objects alive.
        if (nodeCount < previousCount) Array.Clear(nodes, nodeCount, previousCount - nodeCount);
        nodesReusable = true;
        NoteRemoteTints();
    }

    private void NoteButton(int index, Button? button)
    {
        if (button is null) return;
        if (buttonCount == buttonNodes.Length) Array.Resize(ref buttonNodes, buttonNodes.Length * 2);
        buttonNodes[buttonCount++] = index;
    }

    /// <summary>Tells each button's image on another object that the button's look tints it, in this pass (the first
    /// button in node order wins).</summary>
    private void NoteRemoteTints()
    {
        for (int i = 0; i < buttonCount; i++)
        {
            ref readonly UiNode n = ref nodes[buttonNodes[i]];
            if (n.Button!.image is { } target && target.SceneObject != n.Object && target.Exists()) target.TintBy(n.Button, LayoutPass);
        }
    }

    /// <summary>Makes the next pass walk the whole hierarchy.</summary>
    internal void ForgetNodes() => nodesReusable = false;

    private static bool LaysOut(Canvas canvas) => canvas.IsActiveAndEnabled && !HasCanvasAbove(canvas.SceneObject);

    private void PlaceRoot(ref UiNode root, UiRect screen, bool whole)
    {
        root.Moved = whole || root.Screen != screen || root.Scale.X != Scale || root.LocalSize != CanvasSize;
        root.Screen = screen;
        root.Clip = screen;
        root.ChildClip = screen;
        root.Scale = new Vector2(Scale, Scale);
        root.LocalSize = CanvasSize;
        root.Rect?.SetLayout(CanvasSize, screen, NodeSet, -1);
        NodesVisited++;
    }

    /// <summary>
    /// The pass over the last pass's nodes, in their order, placing again each one that is marked changed or whose parent
    /// moved, and skipping the subtree of any other (nothing in it changed, so it stands); false, part way, when a node
    /// shows that the nodes may no longer be the ones a whole pass would make (a canvas or an object's make-up changed,
    /// a view's content or a page's being in sight), and the caller makes them anew. A parent comes before its
    /// children, so a change is found before any node it affects is placed.
    /// </summary>
    private bool Relayout(UiRect screen)
    {
        int canvas = 0;
        for (int i = 0; i < nodeCount; i++)
        {
            ref UiNode node = ref nodes[i];
            SceneObject o = node.Object;
            Transform t = o.Transform;
            if (node.Parent < 0)
            {
                t.layoutChanged = false;
                if (o.structureStamp != node.Stamp) return false;
                while (canvas < canvases.Count && !LaysOut(canvases[canvas])) canvas++;
                if (canvas == canvases.Count || !ReferenceEquals(canvases[canvas].SceneObject, o)) return false;
                canvas++;
                PlaceRoot(ref node, screen, whole: false);
                continue;
            }
            ref readonly UiNode parent = ref nodes[node.Parent];
            if (!parent.Moved && !t.layoutChanged)
            {
                i = node.End - 1;
                continue;
            }
            t.layoutChanged = false;
            if (o.structureStamp != node.Stamp) return false;
            if (parent.Moved) node.Clip = parent.ChildClip;
            if (!Place(ref node, in parent, decide: false)) return false;
        }
        while (canvas < canvases.Count && !LaysOut(canvases[canvas])) canvas++;
        return canvas == canvases.Count;
    }

    private ref UiNode AddNode()
    {
        if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        return ref nodes[nodeCount++];
    }

    private static bool HasCanvasAbove(SceneObject o)
    {
        for (Transform? t = o.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    // The parent is read by reference: when its children grow the array, the reference still reads the old array, where
    // the parent was complete before they were visited. view: the nearest paged scroll view at or above the parent.
    private void VisitChildren(int parentIndex, ref readonly UiNode parent, PagedScrollView? view)
    {
        ReadOnlySpan<Transform> children = CollectionsMarshal.AsSpan(parent.Object.Transform.ChildList);
        for (int i = 0; i < children.Length; i++) Visit(children[i].SceneObject, parentIndex, in parent, view);
    }

    private void Visit(SceneObject o, int parentIndex, ref readonly UiNode parent, PagedScrollView? view)
    {
        if (!o.ActiveInHierarchy) return;
        int index = nodeCount;
        ref UiNode node = ref AddNode();
        Keep(ref node.Object!, o);
        node.Parent = parentIndex;
        node.Stamp = o.structureStamp;
        node.Clip = parent.ChildClip;
        Classify(ref node);
        NoteButton(index, node.Button);
        node.IsPage = node.Rect is not null && view is not null && view.content is { } content
            && ReferenceEquals(o.Transform.Parent, content.SceneObject.Transform);
        o.Transform.layoutChanged = false;
        Place(ref node, in parent, decide: true);
        if (!node.ChildrenSkipped) VisitChildren(index, in node, node.View ?? view);
        // By index: the children may have moved the array.
        nodes[index].End = nodeCount;
    }

    /// <summary>
    /// Places a node inside its parent: its rectangle, its remote tint, its clipping for children, its view's pages.
    /// A page out of sight gets its children skipped: a new node (<paramref name="decide"/>) is marked so; for a node of
    /// an earlier pass, false when that no longer agrees with its mark (it came into sight or went out of it) or when
    /// its view's content changed: then it cannot stand as it is. (A removed rectangle went with its object, which
    /// moved the object's stamp.)
    /// </summary>
    private bool Place(ref UiNode node, ref readonly UiNode parent, bool decide)
    {
        NodesVisited++;
        bool anew = decide || parent.Moved;
        if (node.Rect is not { } rect)
        {
            node.Moved = anew;
            if (anew)
            {
                node.Screen = parent.Screen;
                node.Scale = parent.Scale;
                node.LocalSize = parent.LocalSize;
            }
        }
        else
        {
            node.Moved = PlaceRect(rect, node.Object, in parent, ref node, anew, NodeSet, -1);
        }
        if (node.IsPage)
        {
            bool outOfSight = IsOutOfSight(in node, in parent);
            if (decide) node.ChildrenSkipped = outOfSight;
            else if (outOfSight != node.ChildrenSkipped) return false;
            if (outOfSight)
            {
                // A page is expected to hold its content inside its rectangle: none of it can be seen or pressed.
                node.Rect!.SkipChildren(node.Scale, NodeSet);
                if (decide) skippedPages++;
                return true;
            }
        }
        else
        {
            node.ChildrenSkipped = false;
        }
        if (node.View is not { } view)
        {
            if (node.Moved) node.ChildClip = node.Clip;
            return true;
        }
        if (!ReferenceEquals(view.content, node.Content)) return false;
        // The view places its pages before they are laid out, so they follow its scroll position in this same pass.
        view.Arrange(node.LocalSize);
        UiRect childClip = view.clipContent ? node.Clip.Intersect(node.Screen) : node.Clip;
        // Its clipping switched on or off moves what its children are seen in.
        if (childClip != node.ChildClip) node.Moved = true;
        node.ChildClip = childClip;
        return true;
    }

    /// <summary>Whether a page lies wholly outside the part of the screen it shows in (the clipping its view gives it).</summary>
    private static bool IsOutOfSight(ref readonly UiNode page, ref readonly UiNode parent)
    {
        UiRect seen = page.Screen.Intersect(parent.ChildClip);
        return seen.Width <= 0f || seen.Height <= 0f;
    }

    /// <summary>
    /// Lays <paramref name="rect"/> out inside <paramref name="parent"/> into <paramref name="node"/>, and records it on the
    /// rectangle as placed for node set <paramref name="set"/> or pass <paramref name="pass"/> (see
    /// <see cref="RectTransform.SetLayout"/>); unless <paramref name="anew"/>, only when its inputs differ from the ones the
    /// node was placed from (else the node and the rectangle keep their place). True when it was placed anew.
    /// </summary>
    private static bool PlaceRect(RectTransform rect, SceneObject o, ref readonly UiNode parent, ref UiNode node, bool anew, long set, long pass)
    {
        Vector3 local = o.Transform.LocalScale;
        var inputs = new PlacementInputs(rect, local);
        if (!anew && inputs.Matches(in node.PlacedFrom)) return false;
        node.PlacedFrom = inputs;
        (Vector2 size, Vector2 pivotInParent) = rect.Resolve(parent.LocalSize);
        Vector2 scale = parent.Scale * new Vector2(local.X, local.Y);
        Vector2 min = parent.Screen.Min + pivotInParent * parent.Scale - size * rect.pivot * scale;
        // Written from a local rather than read back from the node: the node's copy was just written piecewise.
        UiRect screen = UiRect.FromCorners(min, min + size * scale);
        node.Screen = screen;
        node.Scale = scale;
        node.LocalSize = size;
        rect.SetLayout(size, screen, set, pass);
        return true;
    }

    /// <summary>Sets the node's rectangle and interface components (every one of them: the node's slot holds the last pass's).</summary>
    private static void Classify(ref UiNode node)
    {
        RectTransform? rect = null;
        Image? image = null;
        Text? text = null;
        Button? button = null;
        Scrollbar? bar = null;
        PagedScrollView? view = null;
        ReadOnlySpan<Component> components = CollectionsMarshal.AsSpan(node.Object.ComponentList);
        for (int i = 0; i < components.Length; i++)
        {
            switch (components[i])
            {
                case RectTransform r when rect is null && !r.IsDestroyed: rect = r; break;
                case Image c when image is null && c.IsActiveAndEnabled: image = c; break;
                case Text c when text is null && c.IsActiveAndEnabled: text = c; break;
                case Button c when button is null && c.IsActiveAndEnabled: button = c; break;
                case Scrollbar c when bar is null && c.IsActiveAndEnabled: bar = c; break;
                case PagedScrollView c when view is null && c.IsActiveAndEnabled: view = c; break;
            }
        }
        Keep(ref node.Image, image);
        Keep(ref node.Text, text);
        Keep(ref node.Button, button);
        Keep(ref node.Scrollbar, bar);
        Keep(ref node.View, view);
        Keep(ref node.Rect, rect);
        Keep(ref node.Content, view?.content);
    }

    /// <summary>Stores a reference in a node only when it differs: a node's slot mostly holds the same object pass after pass,
    /// and a read is cheaper than a store into the heap.</summary>
    private static void Keep<T>(ref T? slot, T? value) where T : class
    {
        if (!ReferenceEquals(slot, value)) slot = value;
    }

    /// <summary>
    /// For a rectangle the last pass did not reach: when it lies under a page that pass skipped, places that page's
    /// whole subtree now (rectangles only: the nodes drawn and pressed stay as the pass made them) and returns true.
    /// </summary>
    internal bool PlaceUnderSkippedPage(RectTransform rect)
    {
        if (skippedPages == 0 || !rect.SceneObject.ActiveInHierarchy) return false;
        for (Transform? t = rect.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectTransform>() is not { } above || !above.IsPlacedNow(this)) continue;
            if (!above.ChildrenUnplaced(NodeSet, LayoutPass)) return false;
            above.ChildrenPlaced(LayoutPass);
            var page = new UiNode { Object = above.SceneObject, Screen = above.PlacedRect, Scale = above.PlacedScale, LocalSize = above.PlacedSize };
            PlaceChildren(in page);
            return rect.IsPlacedNow(this);
        }
        return false;
    }

    /// <summary>The rectangles of a skipped page's subtree, as a pass would have placed them.</summary>
    private void PlaceChildren(ref readonly UiNode parent)
    {
        ReadOnlySpan<Transform> children = CollectionsMarshal.AsSpan(parent.Object.Transform.ChildList);
        for (int i = 0; i < children.Length; i++)
        {
            SceneObject o = children[i].SceneObject;
            if (!o.ActiveInHierarchy) continue;
            UiNode node = parent with { Object = o };
            if (o.GetComponent<RectTransform>() is { } rect) PlaceRect(rect, o, in parent, ref node, anew: true, set: -1, pass: LayoutPass);
            if (o.GetComponent<PagedScrollView>() is { IsActiveAndEnabled: true } view) view.Arrange(node.LocalSize);
            PlaceChildren(in node);
        }
    }

    /// <summary>Index of the topmost node at <paramref name="point"/> that takes presses, or -1.</summary>
    private int HitIndex(Vector2 point)
    {
        for (int i = nodeCount - 1; i >= 0; i--)
        {
            ref readonly UiNode n = ref nodes[i];
            // The node's own rectangles first: they are at hand, its components are not.
            if (n.Screen.Contains(point) && n.Clip.Contains(point) && n.TakesPresses) return i;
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
