/*
 * Builds small hierarchies, switches parts of them off and checks which lookups still see them.
 * Searches by name, tag or component type pass over inactive objects, while FindByPath returns
 * them too. The last test climbs from a leaf through its parents instead of searching down from
 * the roots.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Core;

/// <summary>Finding objects and components: by name, path and tag; active ones only unless asked.</summary>
public sealed class FindTests
{
    [Fact]
    public void Find_by_name_or_path_sees_active_objects_and_by_path_any()
    {
        using var world = new TestWorld();
        SceneObject canvas = world.Runtime.CreateObject("Canvas");
        SceneObject panel = world.Runtime.CreateObject("ShopPanel", canvas.Transform);
        // Only the panel is switched off, so Canvas remains findable and the path through it fails
        // at its last part alone.
        panel.SetActive(false);

        Assert.Same(canvas, world.Runtime.Find("Canvas"));
        Assert.Null(world.Runtime.Find("ShopPanel"));
        Assert.Null(world.Runtime.Find("Canvas/ShopPanel"));
        Assert.Same(panel, world.Runtime.FindByPath("Canvas/ShopPanel"));
        Assert.Null(world.Runtime.FindByPath("Canvas/Nothing"));
    }

    [Fact]
    public void Tags_are_found_in_hierarchy_order_among_active_objects()
    {
        using var world = new TestWorld();
        SceneObject a = world.Runtime.CreateObject("A");
        SceneObject a1 = world.Runtime.CreateObject("A1", a.Transform);
        SceneObject b = world.Runtime.CreateObject("B");
        SceneObject off = world.Runtime.CreateObject("Off");
        // A stays untagged, so A1 has to be found beneath a parent that does not match itself.
        foreach (SceneObject o in new[] { a1, b, off }) o.Tag = "Piece";
        off.SetActive(false);
        var all = new List<SceneObject>();

        world.Runtime.FindAllTagged("Piece", all);

        // The single lookup agrees with the first entry of the full list.
        Assert.Same(a1, world.Runtime.FindTagged("Piece"));
        Assert.Equal([a1, b], all);
    }

    [Fact]
    public void FindFirst_skips_a_disabled_component_and_keeps_looking_in_the_same_root()
    {
        using var world = new TestWorld();
        SceneObject root = world.Runtime.CreateObject("Root");
        Probe off = world.MakeProbe("Disabled", root.Transform);
        off.Enabled = false;
        Probe on = world.MakeProbe("Enabled", root.Transform);

        Assert.Same(on, world.Runtime.FindFirst<Probe>());
        // The component is still enabled here; its inactive object alone is enough to hide it.
        on.SceneObject.SetActive(false);
        Assert.Null(world.Runtime.FindFirst<Probe>());
    }

    [Fact]
    public void A_component_is_found_on_the_object_or_its_nearest_ancestor()
    {
        using var world = new TestWorld();
        Probe top = world.MakeProbe("Top");
        SceneObject mid = world.Runtime.CreateObject("Mid", top.Transform);
        SceneObject leaf = world.Runtime.CreateObject("Leaf", mid.Transform);
        Probe midProbe = mid.AddComponent<Probe>();

        // Leaf has no Probe, so the climb begins at Mid and stops there, before reaching Top.
        Assert.Same(midProbe, leaf.GetComponentInParent<Probe>());
        Assert.Same(top, top.SceneObject.GetComponentInParent<Probe>());
        Assert.Null(leaf.GetComponent<Probe>());
    }
}
