/*
 * Checks when components get OnCreated, OnEnabled, BeforeFirstFrame and OnFrame, and in what order
 * among themselves. The tests build objects from scene text or in code, step a TestWorld and
 * compare the journal that the probes write to. EarlyProbe, Probe and LateProbe stand for three
 * execution orders. Creation happens as soon as an object is loaded or becomes active, while
 * BeforeFirstFrame waits for the start pass inside a step. Several tests switch objects from
 * within such a call, to see that the running pass takes the change in.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Core;

/// <summary>Creation on first activation, and the creation and start order (execution order, then file order).</summary>
public sealed class CreationAndStartTests
{
    /// <summary>
    /// The late probe is the very first in the file and an early one is the very last, so plain
    /// file order cannot give the expected result by accident.
    /// </summary>
    private const string OrderScene = """
        // Two roots; the ordered variants are spread over both, and over a child.
        {
          "scene": "Order",
          "objects": [
            {
              "name": "First",
              "components": [ { "type": "LateProbe", "label": "first-late" }, { "type": "Probe", "label": "first-plain" } ],
              "children": [
                { "name": "Kid", "components": [ { "type": "EarlyProbe", "label": "kid-early" }, { "type": "Probe", "label": "kid-plain" } ] }
              ]
            },
            { "name": "Second", "components": [ { "type": "Probe", "label": "second-plain" }, { "type": "EarlyProbe", "label": "second-early" } ] }
          ]
        }
        """;

    [Theory]
    [InlineData("OnCreated")]
    [InlineData("OnEnabled")]
    [InlineData("BeforeFirstFrame")]
    [InlineData("OnFrame")]
    public void A_loaded_scene_runs_each_call_by_execution_order_then_file_order_across_roots(string call)
    {
        using var world = new TestWorld();
        world.Runtime.LoadSceneNow(world.WriteScene("Order", OrderScene));
        world.Step();

        // The two early probes come first, then the three plain ones, then the late one. Within a
        // group the file decides: a parent's components come before its child's, and the whole
        // first root before the second.
        Assert.Equal(["kid-early", "second-early", "first-plain", "kid-plain", "second-plain", "first-late"], world.Journal.Of(call));
    }

    [Fact]
    public void Every_component_of_a_scene_is_created_before_any_is_started()
    {
        using var world = new TestWorld();
        world.Runtime.LoadSceneNow(world.WriteScene("Order", OrderScene));
        // Loading alone creates all six components, and none is started until the step.
        Assert.Empty(world.Journal.Of("BeforeFirstFrame"));
        Assert.Equal(6, world.Journal.Of("OnCreated").Count);

        world.Step();
        // The end of creation is taken as the last OnEnabled in the journal, which must come
        // before the first start of any component.
        int lastCreation = world.Journal.Entries.ToList().FindLastIndex(e => e.EndsWith(":OnEnabled"));
        int firstStart = world.Journal.Entries.ToList().FindIndex(e => e.EndsWith(":BeforeFirstFrame"));
        Assert.True(lastCreation < firstStart);
    }

    [Fact]
    public void Components_added_in_code_are_started_in_add_order_within_one_execution_order()
    {
        using var world = new TestWorld();
        SceneObject o = world.Runtime.CreateObject("Holder");
        o.AddComponent<LateProbe>().label = "late";
        o.AddComponent<Probe>().label = "one";
        // This probe sits on its own object but is added between "one" and "three", so the
        // expected order shows that adding counts across objects and not object by object.
        world.MakeProbe("two");
        o.AddComponent<EarlyProbe>().label = "early";
        o.AddComponent<Probe>().label = "three";

        world.Step();

        Assert.Equal(["early", "one", "two", "three", "late"], world.Journal.Of("BeforeFirstFrame"));
    }

    [Fact]
    public void A_switched_off_object_is_created_only_when_first_switched_on()
    {
        using var world = new TestWorld();
        // The child is not marked inactive itself. It stays uncreated because its parent is off,
        // and it is created together with the parent.
        world.Runtime.LoadSceneNow(world.WriteScene("Later", """
            { "objects": [ { "name": "Later", "active": false, "components": [ { "type": "Probe" } ],
                             "children": [ { "name": "LaterKid", "components": [ { "type": "Probe" } ] } ] } ] }
            """));
        world.Step(3);
        Assert.Empty(world.Journal.Entries);

        world.Runtime.FindByPath("Later")!.SetActive(true);

        // Created at that moment, before any further frame runs; started in the next start pass.
        Assert.Equal(["Later:OnCreated", "LaterKid:OnCreated", "Later:OnEnabled", "LaterKid:OnEnabled"], world.Journal.Entries);
        world.Step();
        Assert.Equal(["Later", "LaterKid"], world.Journal.Of("BeforeFirstFrame"));
        Assert.Equal(["Later", "LaterKid"], world.Journal.Of("OnFrame"));
    }

    [Fact]
    public void An_object_switched_on_from_another_components_Start_is_created_at_once_and_started_in_the_same_pass()
    {
        // A frame exactly as long as the fixed step holds one physics step, which lets the
        // expected journal list one OnPhysicsStep for each probe.
        using var world = new TestWorld(frameTime: Clock.FixedStep);
        Probe switcher = world.MakeProbe("Switcher");
        SceneObject sleeper = world.Runtime.CreateObject("Sleeper");
        sleeper.SetActive(false);
        sleeper.AddComponent<Probe>();
        switcher.onFirstFrame = _ => sleeper.SetActive(true);
        // The switcher was created when it was made, so its creation entries are dropped and the
        // journal begins with the step.
        world.Journal.Clear();

        world.Step();

        // The sleeper is created inside the switcher's start, before the pass goes on, and so it
        // misses neither the physics step nor the frame that follows.
        Assert.Equal(
            ["Switcher:BeforeFirstFrame", "Sleeper:OnCreated", "Sleeper:OnEnabled", "Sleeper:BeforeFirstFrame",
             "Switcher:OnPhysicsStep", "Sleeper:OnPhysicsStep", "Switcher:OnFrame", "Sleeper:OnFrame"],
            world.Journal.Entries);
    }

    [Fact]
    public void What_a_start_switches_on_starts_in_its_place_in_the_order_of_the_same_pass()
    {
        // The layout picker switches on an obstacle set (ordered early) that must start before the ground check (ordered late).
        using var world = new TestWorld();
        Probe picker = world.MakeProbe("Picker");
        world.MakeProbe<LateProbe>("Ground");
        SceneObject set = world.Runtime.CreateObject("Obstacles");
        set.SetActive(false);
        set.AddComponent<EarlyProbe>();
        picker.onFirstFrame = _ => set.SetActive(true);

        world.Step();

        // The obstacles have the earlier order but were off when the pass began, so they cannot
        // precede the picker that wakes them. They are still placed before the ground check, so a
        // pass over a list fixed at its start, or one that appends newcomers, would fail here.
        Assert.Equal(["Picker", "Obstacles", "Ground"], world.Journal.Of("BeforeFirstFrame"));
    }

    [Fact]
    public void Switching_an_object_off_and_on_again_does_not_create_or_start_it_twice()
    {
        using var world = new TestWorld();
        Probe p = world.MakeProbe("Blinker");
        world.Step();
        p.SceneObject.SetActive(false);
        world.Step();
        p.SceneObject.SetActive(true);
        world.Step();

        Assert.Equal(1, world.Journal.Count("Blinker:OnCreated"));
        Assert.Equal(1, world.Journal.Count("Blinker:BeforeFirstFrame"));
        Assert.Equal(2, world.Journal.Count("Blinker:OnEnabled"));
        Assert.Equal(1, world.Journal.Count("Blinker:OnDisabled"));
        // Of the three steps the probe is off during the middle one, which leaves two frames.
        // OnEnabled is counted twice as well, once at creation and once when the object comes back
        // on.
        Assert.Equal(2, world.Journal.Count("Blinker:OnFrame"));
    }

    [Fact]
    public void A_component_switched_off_before_its_first_frame_starts_when_it_is_switched_on()
    {
        using var world = new TestWorld();
        Probe p = world.MakeProbe("Shy");
        // The probe is already created and enabled by now, so disabling it writes OnDisabled but
        // leaves its start pending. The start is not lost: it comes in the first step after it is
        // enabled again.
        p.Enabled = false;
        world.Step(2);
        Assert.Empty(world.Journal.Of("BeforeFirstFrame"));

        p.Enabled = true;
        world.Step();

        // Physics steps are left out because their number depends on how the frame time compares
        // with the fixed step.
        Assert.Equal(["Shy:OnCreated", "Shy:OnEnabled", "Shy:OnDisabled", "Shy:OnEnabled", "Shy:BeforeFirstFrame", "Shy:OnFrame"],
            world.Journal.Entries.Where(e => !e.EndsWith(":OnPhysicsStep")));
    }

    [Fact]
    public void Switching_off_reaches_every_descendant_even_when_an_OnDisable_switches_another_object()
    {
        using var world = new TestWorld();
        SceneObject panel = world.Runtime.CreateObject("Panel");
        Probe first = world.MakeProbe("First", panel.Transform);
        world.MakeProbe("Second", panel.Transform);
        world.MakeProbe("Third", panel.Transform);
        SceneObject other = world.Runtime.CreateObject("Other");
        world.MakeProbe("OtherKid", other.Transform);
        // This switches off a second tree while the panel's own children are still being gone
        // through, so the outer walk must survive a nested one.
        first.onDisabled = _ => other.SetActive(false);
        world.Step();
        world.Journal.Clear();

        panel.SetActive(false);
        world.Step();

        // OtherKid stands right after First because the nested switch-off finishes inside First's
        // call. Second and Third then still get theirs.
        Assert.Equal(["First", "OtherKid", "Second", "Third"], world.Journal.Of("OnDisabled"));
        Assert.Empty(world.Journal.Of("OnFrame"));
    }
}
