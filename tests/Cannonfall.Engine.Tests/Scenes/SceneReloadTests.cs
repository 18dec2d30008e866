/*
 * Checks what happens when a scene load is requested during a frame and carried out as that frame
 * ends. xUnit builds the class afresh for each test, so the constructor writes scenes A and B,
 * loads A, steps one frame and stores A's Level probe in a static slot. Most tests then go through
 * LoadBFromAnUpdate and judge the result by the journal's order of calls, by object lookups and by
 * the two static slots. Statics outlive a test instance, which is why both slots are reset before
 * anything is loaded.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Scenes;

/// <summary>Loading a scene at the end of the frame: survivors and statics kept, the rest removed, the new scene created and started.</summary>
public sealed class SceneReloadTests : IDisposable
{
    /// <summary>
    /// Plays the part of a game's static reference into a scene: a load does not null it, so after
    /// the load it still points at A's old probe.
    /// </summary>
    private static Probe? levelSlot;

    private readonly TestWorld world = new();

    public SceneReloadTests()
    {
        Manager.instance = null;
        levelSlot = null;
        // Hud hangs under Manager and Level stands alone, so one scene gives a survivor with a
        // child and an object that a load removes.
        world.WriteScene("A", """
            {
              "scene": "A",
              "objects": [
                { "name": "Manager", "components": [ { "type": "Manager", "label": "m1" } ],
                  "children": [ { "name": "Hud", "components": [ { "type": "Probe", "label": "hud" } ] } ] },
                { "name": "Level", "components": [ { "type": "Probe", "label": "a-level" } ] }
              ]
            }
            """);
        // Setup comes last in the file, yet its EarlyProbe is expected first in creation and start
        // order, so plain file order cannot pass these tests.
        world.WriteScene("B", """
            {
              "scene": "B",
              "objects": [
                { "name": "Level", "components": [ { "type": "Probe", "label": "b-level" } ] },
                { "name": "Manager", "components": [ { "type": "Manager", "label": "m2" } ] },
                { "name": "Setup", "components": [ { "type": "EarlyProbe", "label": "b-early" } ] }
              ]
            }
            """);
        // The step after the load lets A's own start calls happen here, so they cannot be mistaken
        // for calls caused by a later load.
        world.Runtime.LoadSceneNow("A");
        world.Step();
        levelSlot = world.Runtime.FindByPath("Level")!.GetComponent<Probe>();
    }

    public void Dispose()
    {
        world.Dispose();
        Manager.instance = null;
    }

    private void LoadBFromAnUpdate()
    {
        // The handler clears itself before asking for the load. A Level that survives the load
        // would otherwise request B again in each later frame.
        levelSlot!.onFrame = self =>
        {
            self.onFrame = null;
            self.Runtime.LoadScene("B");
        };
        // Cleared after the setup, so the journal holds only the frame that ends with the load.
        world.Journal.Clear();
        world.Step();
    }

    [Fact]
    public void The_load_waits_for_the_end_of_the_frame_then_removes_the_old_scene_and_creates_the_new_one()
    {
        LoadBFromAnUpdate();

        List<string> calls = [.. world.Journal.Entries];
        Assert.True(calls.IndexOf("hud:OnFrame") < calls.IndexOf("a-level:OnRemoved"), "the frame finished before the load");
        Assert.True(calls.IndexOf("a-level:OnRemoved") < calls.IndexOf("b-early:OnCreated"), "the old scene went before the new one came");
        Assert.Equal(["b-early", "b-level", "m2"], world.Journal.Of("OnCreated"));
        // Creation belongs to the end of the loading frame, but starting waits for the next step,
        // so no start call may show up yet.
        Assert.Empty(world.Journal.Of("BeforeFirstFrame"));
        Assert.Equal("B", world.Runtime.ActiveSceneName);
        Assert.False(levelSlot.Exists());
    }

    [Fact]
    public void The_new_scene_is_started_before_its_first_frame_call()
    {
        LoadBFromAnUpdate();
        world.Journal.Clear();

        world.Step();

        Assert.Equal(["b-early:BeforeFirstFrame", "b-level:BeforeFirstFrame"], world.Journal.Entries.Take(2));
        // Survivors run ahead of the new objects, and m2 is missing because it removed itself
        // during the load.
        Assert.Equal(["m1", "hud", "b-early", "b-level"], world.Journal.Of("OnFrame"));
    }

    [Fact]
    public void Survivors_keep_their_children_and_state_and_are_neither_created_nor_started_again()
    {
        Manager kept = Manager.instance!;

        LoadBFromAnUpdate();
        world.Step();

        Assert.Same(kept, Manager.instance);
        Assert.True(kept.Exists());
        Assert.True(world.Runtime.FindByPath("Manager/Hud").Exists());
        Assert.Equal(0, world.Journal.Count("m1:OnCreated") + world.Journal.Count("m1:BeforeFirstFrame") + world.Journal.Count("hud:BeforeFirstFrame"));
        // One call comes from the frame that ended with the load and one from the frame after it.
        Assert.Equal(2, world.Journal.Count("m1:OnFrame"));
    }

    [Fact]
    public void A_later_copy_of_a_surviving_manager_that_removes_itself_on_creation_never_starts_and_is_gone_before_the_next_frame()
    {
        LoadBFromAnUpdate();

        Assert.Single(world.Runtime.RootObjects, o => o.Name == "Manager");
        Assert.Same(Manager.instance!.SceneObject, world.Runtime.Find("Manager"));
        world.Step(2);
        // Two further frames add nothing for m2: it was enabled, disabled and removed within the
        // load, with no BeforeFirstFrame in between.
        Assert.Equal(["m2:OnCreated", "m2:OnEnabled", "m2:OnDisabled", "m2:OnRemoved"], world.Journal.Entries.Where(e => e.StartsWith("m2:")));
    }

    [Fact]
    public void A_static_slot_of_a_removed_scene_object_reads_as_empty_and_a_survivors_slot_stays_filled()
    {
        LoadBFromAnUpdate();

        // The C# reference is still set; it is Exists that reports the object as gone, so a plain
        // null check would not notice the removal.
        Assert.NotNull(levelSlot);
        Assert.False(levelSlot.Exists());
        Assert.True(Manager.instance.Exists());
    }

    [Fact]
    public void Keeping_a_child_keeps_its_whole_root()
    {
        world.Runtime.KeepOnLoad(world.Runtime.FindByPath("Level")!);
        SceneObject child = world.Runtime.CreateObject("Child", world.Runtime.FindByPath("Level")!.Transform);
        world.Runtime.KeepOnLoad(child);

        LoadBFromAnUpdate();

        Assert.True(levelSlot.Exists());
        // One Level is the kept one from A and the other comes from B: a load does not merge or
        // replace roots that share a name.
        Assert.Equal(2, world.Runtime.RootObjects.Count(o => o.Name == "Level"));
    }

    [Fact]
    public void The_frame_that_ends_with_a_load_says_so_and_the_next_one_does_not()
    {
        Assert.False(world.Runtime.SceneLoadedAtFrameEnd);

        LoadBFromAnUpdate();
        Assert.True(world.Runtime.SceneLoadedAtFrameEnd);

        // The flag describes the latest frame only, so one step without a load resets it.
        world.Step();
        Assert.False(world.Runtime.SceneLoadedAtFrameEnd);
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_at_the_end_of_the_frame_is_logged_and_the_world_stays()
    {
        // A bad name does not throw at the request. The failure comes up when the frame ends,
        // where it is logged and scene A is left as it was.
        world.Runtime.LoadScene("NoSuchScene");
        world.Step();

        Assert.False(world.Runtime.SceneLoadedAtFrameEnd);
        Assert.Equal("A", world.Runtime.ActiveSceneName);
        Assert.True(levelSlot.Exists());
        Assert.Contains(world.Host.Capture.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("NoSuchScene"));
    }

    [Fact]
    public void Loading_the_same_scene_again_builds_it_afresh()
    {
        levelSlot!.onFrame = self => { self.onFrame = null; self.Runtime.LoadScene("A"); };
        world.Step();

        Probe fresh = world.Runtime.FindByPath("Level")!.GetComponent<Probe>()!;
        Assert.NotSame(levelSlot, fresh);
        Assert.False(levelSlot.Exists());
        // The second copy of A brings its own Manager, which has to go again because the first one
        // survived.
        Assert.Single(world.Runtime.RootObjects, o => o.Name == "Manager");
    }
}
