/*
 * Applies a named change to a freshly built, laid-out interface and compares two observations of
 * it. The first pass may reuse nodes, while the second runs after ForgetNodes has dropped them and
 * so has to walk the hierarchy. Change makes the edit, Observe gathers the draw list, hits and
 * rectangles, and the theory asserts that both outcomes agree. Two further tests read the NodeSet
 * and NodesVisited counters, since equal results alone would not show that any work was saved. The
 * last test covers rectangles whose fields come from a scene file or a copy instead of from code.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.UI;

/// <summary>
/// A layout pass reuses the last pass's nodes when the make-up of the interface has not changed, and places again only
/// what was marked changed (and what lies below something that moved). Whatever changed, and however (by code, a
/// slide, a copy, a scroll), what it yields (the draw list, what a press hits, where each rectangle reads) is what a
/// pass that walks the whole hierarchy yields.
/// </summary>
public sealed class LayoutReuseTests
{
    /// <summary>Two canvases: a panel with a rectangle-less group, a button tinting another object's image, and a two-page view.</summary>
    private sealed class Tree : IDisposable
    {
        /// <summary>
        /// Builds the whole tree in code and runs one frame, so a test starts from an interface
        /// that has already been laid out. In the 540 x 960 window the scale is 0.5, so offsets and
        /// sizes given here halve on screen.
        /// </summary>
        public Tree()
        {
            World = new UiWorld();
            Panel = World.Box("Panel", new(0f, 400f), new(900f, 600f));
            Panel.SceneObject.AddComponent<Image>().color = new Color(0.1f, 0.2f, 0.3f);
            // The group gets no RectTransform, so Button is placed against Panel's rectangle
            // although it is not Panel's direct child.
            Group = World.Runtime.CreateObject("Group", Panel.Transform);
            Button = World.MakeButton("Button", new(-200f, 0f), new(300f, 160f), Group.Transform);
            Label = World.Fill("Label", Button.Transform);
            Label.SceneObject.AddComponent<Text>().text = "PRESS";
            Glow = World.Box("Glow", new(200f, 0f), new(200f, 200f), Panel.Transform);
            Glow.SceneObject.AddComponent<Image>().color = new Color(1f, 1f, 0f, 0.5f);
            // The button tints an image in a sibling branch, so a change to the button can alter
            // what is drawn for a node that did not change itself.
            Button.image = Glow.GetComponent<Image>();
            Plain = World.Box("Plain", new(0f, -200f), new(200f, 100f), Panel.Transform);

            RectTransform viewRect = World.Box("View", new(0f, -400f), new(800f, 500f));
            View = viewRect.SceneObject.AddComponent<PagedScrollView>();
            RectTransform content = World.Fill("Content", viewRect.Transform);
            View.content = content;
            for (int i = 0; i < 2; i++)
            {
                // Both pages fill the content, and the view shows them side by side: page 2 starts
                // where the view ends, at x = 470 on screen.
                RectTransform page = World.Fill($"Page{i + 1}", content.Transform);
                // The item's left edge lies 50 screen pixels inside its page: half of the page's
                // 400, less 100 for the offset, less 50 for half the width. The colours differ by
                // page, so the draw list tells the two items apart.
                World.MakeButton($"Item{i + 1}", new(-200f, 0f), new(200f, 200f), page.Transform)
                    .GetComponent<Image>()!.color = new Color(0.2f, 0.9f, 0.2f + 0.5f * i);
            }

            Overlay = World.Runtime.CreateObject("Overlay").AddComponent<Canvas>();
            Overlay.sortOrder = 1;
            RectTransform corner = World.Rect("Corner", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new(200f, 200f), Overlay.Transform);
            corner.SceneObject.AddComponent<Image>().color = new Color(0.9f, 0.1f, 0.1f);
            World.Step();
        }

        public UiWorld World { get; }
        public UiSystem Ui => World.Runtime.Ui;
        public RectTransform Panel { get; }
        public SceneObject Group { get; }
        public Button Button { get; }
        public RectTransform Label { get; }
        public RectTransform Glow { get; }
        public RectTransform Plain { get; }
        public PagedScrollView View { get; }
        public Canvas Overlay { get; }

        /// <summary>
        /// Takes the full path from the root. A path that matches nothing gives null despite the
        /// "!", and the caller then fails on first use.
        /// </summary>
        public SceneObject Object(string path) => World.Runtime.FindByPath(path)!;

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The members are arrays, which record equality would compare by reference. Two outcomes are
    /// therefore compared member by member, where xUnit compares the elements.
    /// </summary>
    private sealed record Outcome(UiDrawCommand[] Drawn, SceneObject?[] Hits, (string Path, bool LaidOut, UiRect Rect)[] Rects);

    /// <summary>Lays out and notes the draw list, the element at every point of a grid over the window, and every rectangle.</summary>
    private static Outcome Observe(Tree tree)
    {
        // Change may leave its edit without a pass, so this call has to bring the layout up to
        // date before hits and rectangles are read. ToArray takes a snapshot that the next Observe
        // cannot alter.
        UiDrawCommand[] drawn = tree.Ui.BuildDrawList().ToArray();
        var hits = new List<SceneObject?>();
        // Samples the middle of 10-pixel cells, 54 columns by 96 rows for the 540 x 960 window.
        // Points that hit nothing are kept as null, so a hit that appears or vanishes shifts no
        // other entry.
        for (float x = 5f; x < 540f; x += 10f)
            for (float y = 5f; y < 960f; y += 10f)
                hits.Add(tree.Ui.ElementAt(new Vector2(x, y)));
        var rects = new List<RectTransform>();
        tree.World.Runtime.FindAll(rects);
        // ScreenRect is read only from rectangles that are laid out. The others carry a default
        // rectangle, so for them the comparison rests on the path and the flag.
        return new Outcome(drawn, [.. hits], [.. rects.Select(r => (r.SceneObject.Path, r.IsLaidOut, r.IsLaidOut ? r.ScreenRect : default))]);
    }

    /// <summary>
    /// Each name must have a case in Change, which throws on one it does not know, so a misspelt
    /// entry fails instead of testing nothing.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "nothing", "move", "resize", "anchor", "pivot", "scale", "window", "switch off", "switch on again", "group off",
        "reparent", "add image", "image off", "button off", "text off", "remove", "tint elsewhere", "tint nothing",
        "scroll", "drag into sight", "no content", "no clipping", "canvas off", "canvas order", "new canvas", "rect on group",
        "slide", "copy", "copy moved", "moved while its parent is off", "off-page item moved", "off-page item moved twice",
        "rect scaled", "scaled and back", "reparent with pose",
    ];

    /// <summary>
    /// Makes one edit and mostly leaves the pass to the caller. Cases that call Layout or Step in
    /// between do so because the change consists of several states that separate passes must see.
    /// </summary>
    private static void Change(Tree t, string change)
    {
        switch (change)
        {
            case "nothing": break;
            case "move": t.Plain.anchoredPosition += new Vector2(50f, -30f); break;
            case "resize": t.Panel.sizeOffset = new Vector2(700f, 500f); break;
            case "anchor": t.Plain.anchorMin = t.Plain.anchorMax = new Vector2(0f, 1f); break;
            case "pivot": t.Plain.pivot = Vector2.Zero; break;
            // Group has no rectangle of its own, so this scale shows in the places of Button and
            // Label below it.
            case "scale": t.Group.Transform.LocalScale = new Vector3(0.5f, 2f, 1f); break;
            case "window": t.World.Runtime.Screen.Resize(1280, 720); break;
            case "switch off": t.Plain.SceneObject.SetActive(false); break;
            case "switch on again":
                t.Plain.SceneObject.SetActive(false);
                // This pass must see Plain switched off. Without it, off and on would cancel out
                // before any layout ran, and the return of a dropped node would go untested.
                t.Ui.Layout();
                t.Plain.SceneObject.SetActive(true);
                break;
            case "group off": t.Group.SetActive(false); break;
            case "reparent": t.Button.Transform.SetParent(t.Plain.Transform, keepWorldPose: false); break;
            case "add image": t.Plain.SceneObject.AddComponent<Image>().color = new Color(0.5f, 0.5f, 0.5f); break;
            case "image off": t.Panel.GetComponent<Image>()!.Enabled = false; break;
            case "button off": t.Button.Enabled = false; break;
            case "text off": t.Label.GetComponent<Text>()!.Enabled = false; break;
            case "remove":
                // Glow carries the image that Button tints, so this removes a node and the
                // button's target together.
                t.World.Runtime.Destroy(t.Glow.SceneObject);
                t.World.Step();
                break;
            case "tint elsewhere": t.Button.image = t.Panel.GetComponent<Image>(); break;
            case "tint nothing": t.Button.image = null; break;
            case "scroll":
                t.View.GoToPage(1);
                // Thirty frames are half a second at 60 frames per second, which gives the content
                // time to travel towards page 2.
                t.World.Step(30);
                break;
            case "drag into sight":
                Vector2 centre = t.World.CenterOf(t.View);
                t.World.Down(centre);
                t.World.Step();
                // The drag moves the content 60 screen pixels. Item2 starts 50 pixels inside page
                // 2, so a strip 10 pixels wide comes into the view. The pointer stays down, so no
                // settling slide takes it away again.
                t.World.Move(centre - new Vector2(60f, 0f));
                t.World.Step(2);
                break;
            case "no content": t.View.content = null; break;
            // Without clipping, Item2 can show beyond the view: it spans x = 520 to 620, and the
            // window reaches 540.
            case "no clipping": t.View.clipContent = false; break;
            case "canvas off": t.Overlay.Enabled = false; break;
            case "canvas order": t.Overlay.sortOrder = -1; break;
            case "new canvas":
                Canvas extra = t.World.Runtime.CreateObject("Extra").AddComponent<Canvas>();
                t.World.Box("Middle", Vector2.Zero, new(100f, 100f), extra.Transform).SceneObject.AddComponent<Image>();
                break;
            // Button was placed against Panel until now. With a rectangle on Group, its parent
            // rectangle becomes this new one, although Button's own fields stay the same.
            case "rect on group": t.Group.AddComponent<RectTransform>().sizeOffset = new Vector2(400f, 100f); break;
            case "slide":
                t.World.Runtime.Tweens.SlideTo(t.Panel, new Vector2(0f, -300f), 0.5f);
                // Twelve frames are 0.2 of the slide's 0.5 seconds, so the panel is observed in
                // mid-slide, moved by the tween and not by a direct assignment here.
                t.World.Step(12);
                break;
            case "copy":
                t.World.Runtime.Spawn(t.Plain.SceneObject, null, null, t.Glow.Transform);
                break;
            case "copy moved":
                RectTransform copy = t.World.Runtime.Spawn(t.Plain.SceneObject, null, null, t.Glow.Transform).GetComponent<RectTransform>()!;
                // The frame lets the copy be laid out once, so the move below changes a node that
                // already exists instead of one about to be made.
                t.World.Step();
                copy.anchoredPosition += new Vector2(30f, 30f);
                break;
            case "moved while its parent is off":
                t.Group.SetActive(false);
                t.Ui.Layout();
                t.Button.GetComponent<RectTransform>()!.anchoredPosition += new Vector2(0f, 90f);
                // A pass runs after the move while the button is still out of the layout. The
                // change must survive that pass, or the button would come back at its old place.
                t.Ui.Layout();
                t.Group.SetActive(true);
                break;
            case "off-page item moved":
                t.Object("Canvas/View/Content/Page2/Item2").GetComponent<RectTransform>()!.sizeOffset = new Vector2(120f, 80f);
                break;
            case "off-page item moved twice":
                RectTransform item = t.Object("Canvas/View/Content/Page2/Item2").GetComponent<RectTransform>()!;
                item.anchoredPosition += new Vector2(10f, 0f);
                // Each move is followed by a pass while Item2 is out of sight. Both must count
                // once page 2 scrolls in: 20 reference pixels in all, or 10 on screen.
                t.Ui.Layout();
                item.anchoredPosition += new Vector2(10f, 0f);
                t.Ui.Layout();
                t.View.GoToPage(1);
                t.World.Step(30);
                break;
            case "rect scaled": t.Panel.Transform.LocalScale = new Vector3(0.5f, 2f, 1f); break;
            case "scaled and back":
                t.Plain.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                // Plain is laid out at double size first, so setting the scale back has to undo a
                // placement that a pass really made.
                t.Ui.Layout();
                t.Plain.Transform.LocalScale = Vector3.One;
                break;
            case "reparent with pose": t.Plain.Transform.SetParent(t.Group.Transform, keepWorldPose: true); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Whatever_changed_a_pass_yields_what_a_walk_of_the_whole_hierarchy_yields(string change)
    {
        using var tree = new Tree();
        // Makes sure there is a finished pass to reuse before the change is applied.
        tree.Ui.Layout();

        Change(tree, change);
        // The reusing pass must be observed first, because ForgetNodes throws away the very nodes
        // it is meant to reuse.
        Outcome reused = Observe(tree);
        // Without this call the second observation could reuse nodes as well, and the test would
        // compare reuse with itself.
        tree.Ui.ForgetNodes();
        Outcome walked = Observe(tree);

        Assert.Equal(walked.Drawn, reused.Drawn);
        Assert.Equal(walked.Hits, reused.Hits);
        Assert.Equal(walked.Rects, reused.Rects);
    }

    [Fact]
    public void Frames_that_change_nothing_in_the_interface_reuse_its_nodes_and_still_follow_moved_rectangles()
    {
        using var tree = new Tree();
        // NodeSet is used as a version of the node make-up: it must stand still while nodes are
        // reused and rise by one when the make-up changes.
        long whole = tree.Ui.NodeSet;
        // A change in the world outside every canvas is not a change of the interface.
        tree.World.Runtime.CreateObject("Ball").SetActive(false);
        tree.Plain.anchoredPosition += new Vector2(40f, 0f);
        // Read after the assignment but before a pass, so it still holds the old place. The 40
        // reference pixels then appear as 20 on screen at scale 0.5.
        UiRect before = tree.Plain.ScreenRect;

        tree.World.Step(3);

        Assert.Equal(whole, tree.Ui.NodeSet);
        LayoutTests.AssertRect(before with { X = before.X + 20f }, tree.Plain.ScreenRect);

        // Switching a rectangle off changes which nodes exist, unlike moving one, so the next
        // frame must build a new set exactly once.
        tree.Plain.SceneObject.SetActive(false);
        tree.World.Step();
        Assert.Equal(whole + 1, tree.Ui.NodeSet);
    }

    /// <summary>Passes that leave a standing subtree unvisited: only the canvases when nothing changed; a change visits the
    /// path down to it and what it moves, and nothing beside.</summary>
    [Theory]
    [InlineData("nothing", 2)]
    // Overlay, Canvas, Panel, Plain.
    [InlineData("move", 4)]
    // Canvas, Panel, then every one of Panel's six nodes placed again with it, and Overlay.
    [InlineData("resize", 8)]
    // Every node of both canvases: 12 on the canvas (Page2's item left out), 2 on the overlay.
    [InlineData("window", 14)]
    // The same value again is no change.
    [InlineData("same value", 2)]
    public void A_pass_visits_only_what_changed_and_what_it_moved(string change, int visited)
    {
        using var tree = new Tree();
        // Lets anything still pending from construction settle, so the visits counted below belong
        // to the one change.
        tree.World.Step(2);
        long before = tree.Ui.NodesVisited;
        switch (change)
        {
            // Handled here and not in Change, because it is a case for counting and the comparison
            // theory does not list it.
            case "same value": tree.Plain.anchoredPosition = tree.Plain.anchoredPosition; break;
            default: Change(tree, change); break;
        }

        tree.Ui.Layout();

        // For "resize" the six nodes are Panel itself, Group, Button, Label, Glow and Plain; with
        // the two canvases that makes 8. For "window" the main canvas adds View, Content, Page1,
        // Item1 and Page2 to those six and itself, which gives 12.
        Assert.Equal(visited, tree.Ui.NodesVisited - before);
        tree.Ui.Layout();
        // A second pass may add just the two canvases. More would mean that the change was still
        // marked after it had been dealt with.
        Assert.Equal(visited + 2, tree.Ui.NodesVisited - before);
    }

    /// <summary>Rectangles whose fields the loader set (from the file, then from the kept scene), and a copy of one: each is
    /// placed as its fields say, and a later change by code moves that one rectangle alone.</summary>
    [Fact]
    public void Loaded_and_copied_rectangles_are_placed_from_their_fields_and_follow_later_changes()
    {
        using var world = new UiWorld();
        string file = world.SceneFile("Panels", """
            {
              "scene": "Panels",
              "objects": [
                { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                  { "name": "Box", "scale": [2, 1, 1], "components": [
                    { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 200], "sizeOffset": [200, 100] },
                    { "type": "Image" }
                  ] },
                  { "name": "View", "components": [
                    { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeOffset": [400, 300] },
                    { "type": "PagedScrollView", "content": { "ref": "Canvas/View/Content" }, "clipContent": false, "startingPage": 1 }
                  ], "children": [
                    { "name": "Content", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeOffset": [0, 0] } ], "children": [
                      { "name": "Page1", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeOffset": [0, 0] } ] },
                      { "name": "Page2", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeOffset": [0, 0] } ] }
                    ] }
                  ] }
                ] }
              ]
            }
            """);
        // The second round loads the same scene again, after the first round has moved a copy. The
        // same expected numbers show that nothing of that move leaks into the next load.
        for (int load = 0; load < 2; load++)
        {
            world.Runtime.LoadSceneNow(file);
            world.Step();
            // Box sits at (100, 200) and measures 200 x 100. Its x scale of 2 doubles the width
            // about the left edge, since the pivot is at 0, so halving for the window gives 50,
            // 100, 200 and 50.
            RectTransform box = world.Runtime.FindByPath("Canvas/Box")!.GetComponent<RectTransform>()!;
            // A 540 x 960 window shows the reference area at half size.
            LayoutTests.AssertRect(new UiRect(50f, 100f, 200f, 50f), box.ScreenRect);
            // The second page shows, unclipped: the first lies one view-width to the left of the view.
            LayoutTests.AssertRect(new UiRect(-200f, 810f, 200f, 150f), world.Runtime.FindByPath("Canvas/View/Content/Page1")!.GetComponent<RectTransform>()!.ScreenRect);
            // The point lies inside Box, which spans 50 to 250 across and 100 to 150 up, so a
            // loaded rectangle can be pressed as well as read.
            Assert.NotNull(world.Runtime.Ui.ElementAt(new Vector2(100f, 110f)));

            RectTransform copy = world.Runtime.Spawn(box.SceneObject, null, null, world.Runtime.FindByPath("Canvas")!.Transform).GetComponent<RectTransform>()!;
            world.Step();
            LayoutTests.AssertRect(box.ScreenRect, copy.ScreenRect);
            // 400 reference pixels are 200 on screen, so the copy rises from y = 100 to 300. Box
            // must stay where it is, which shows that the two do not share their placement.
            copy.anchoredPosition += new Vector2(0f, 400f);
            world.Step();
            LayoutTests.AssertRect(new UiRect(50f, 300f, 200f, 50f), copy.ScreenRect);
            LayoutTests.AssertRect(new UiRect(50f, 100f, 200f, 50f), box.ScreenRect);
        }
    }
}
