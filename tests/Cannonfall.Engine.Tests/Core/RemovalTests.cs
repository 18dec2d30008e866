/*
 * Asks for objects to be removed at once, after a delay, repeatedly or from inside callbacks, then
 * steps the world and checks when they go. Destroy only records a request, and the object stays
 * usable until the end of the frame in which the request falls due. Tests then read Exists, the
 * lookups and the journal, where OnDisabled and OnRemoved mark the removal. Delays are counted in
 * scaled game time, so the frame length given to TestWorld decides the expected frame.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Core;

/// <summary>Removal at the end of the frame or after a delay; the earliest request wins; children go too; removed is absent.</summary>
public sealed class RemovalTests
{
    /// <summary>A manager slot as the game keeps them.</summary>
    private static Probe? instance;

    [Fact]
    public void A_removal_waits_for_the_end_of_the_frame_and_then_the_object_is_absent_everywhere()
    {
        using var world = new TestWorld();
        Probe doomed = world.MakeProbe("Doomed");
        Probe watcher = world.MakeProbe("Watcher");
        var seenDuringFrame = new List<bool>();
        world.Step();
        doomed.onFrame = self => self.Destroy(self.SceneObject);
        // Watcher was made second and so runs after Doomed has asked for its own removal, yet must
        // still see it in that frame.
        watcher.onFrame = _ => seenDuringFrame.Add(doomed.Exists() && world.Runtime.Find("Doomed") is not null);

        world.Step();

        Assert.Equal([true], seenDuringFrame);
        Assert.False(doomed.Exists());
        Assert.False(doomed.SceneObject.Exists());
        Assert.False(doomed.Transform.Exists());
        Assert.Null(world.Runtime.Find("Doomed"));
        Assert.DoesNotContain(doomed.SceneObject, world.Runtime.RootObjects);
        Assert.Null(doomed.SceneObject.GetComponent<Probe>());
        // The prefix with "O" leaves out BeforeFirstFrame; the last two entries are then the calls
        // made by the removal.
        Assert.Equal(["Doomed:OnDisabled", "Doomed:OnRemoved"], world.Journal.Entries.Where(e => e.StartsWith("Doomed:O")).TakeLast(2));

        world.Step(2);
        // One frame call from the step before the request and one from the frame that made it; the
        // two further steps add none.
        Assert.Equal(2, world.Journal.Count("Doomed:OnFrame"));
    }

    [Fact]
    public void A_static_slot_holding_a_removed_component_reads_as_empty()
    {
        using var world = new TestWorld();
        instance = world.MakeProbe("Manager");
        Assert.True(instance.Exists());

        world.Runtime.Destroy(instance.SceneObject);
        world.Step();

        // The reference itself is not cleared, so code must ask Exists rather than compare with
        // null.
        Assert.NotNull(instance);
        Assert.False(instance.Exists());
        instance = null;
        // Exists can be called on a null reference and answers false, so an empty slot and a
        // removed component read alike.
        Assert.False(instance.Exists());
    }

    /// <summary>
    /// Delays round up to whole frames: 0.12 s at 0.05 s per frame is 2.4 frames, so the object
    /// goes after the third. With several requests the shortest delay decides, whichever was made
    /// first, and a zero delay means the end of the very next frame.
    /// </summary>
    [Theory]
    // 0.05 s frames; the frame after which the object is gone.
    [InlineData(new[] { 0.1f }, 2)]
    [InlineData(new[] { 0.3f, 0.1f }, 2)]
    [InlineData(new[] { 0.1f, 0.3f }, 2)]
    [InlineData(new[] { 0.2f, 0f }, 1)]
    [InlineData(new[] { 0f, 0.2f }, 1)]
    [InlineData(new[] { 0.12f }, 3)]
    public void The_earliest_pending_removal_wins(float[] delays, int goneAfterFrame)
    {
        using var world = new TestWorld(0.05f);
        Probe p = world.MakeProbe("Target");
        foreach (float d in delays) world.Runtime.Destroy(p.SceneObject, d);

        int frame = 0;
        // The limit of ten frames turns a removal that never comes into a failed assertion instead
        // of an endless loop.
        while (p.Exists() && frame < 10)
        {
            world.Step();
            frame++;
        }

        Assert.Equal(goneAfterFrame, frame);
        Assert.Equal(1, world.Journal.Count("Target:OnRemoved"));
    }

    [Fact]
    public void A_delay_counts_game_time()
    {
        using var world = new TestWorld(0.05f);
        world.Runtime.Time.TimeScale = 0.5f;
        Probe p = world.MakeProbe("Target");
        // At half speed a 0.05 s frame adds 0.025 s, so 0.1 s takes four frames rather than two.
        world.Runtime.Destroy(p.SceneObject, 0.1f);

        world.Step(3);
        Assert.True(p.Exists());
        world.Step();
        Assert.False(p.Exists());
    }

    [Fact]
    public void Removing_an_object_removes_its_children_and_their_own_pending_removals()
    {
        using var world = new TestWorld(0.05f);
        Probe parent = world.MakeProbe("Parent");
        Probe child = world.MakeProbe("Child", parent.Transform);
        Probe grandchild = world.MakeProbe("Grandchild", child.Transform);
        // This request would fall due after 20 frames, long after the parent has taken the
        // grandchild along.
        world.Runtime.Destroy(grandchild.SceneObject, 1f);

        world.Runtime.Destroy(parent.SceneObject);
        world.Step();

        Assert.False(child.Exists());
        Assert.False(grandchild.SceneObject.Exists());
        // OnRemoved goes from the parent down to its descendants.
        Assert.Equal(["Parent", "Child", "Grandchild"], world.Journal.Of("OnRemoved"));
        // Thirty frames are 1.5 s, past the grandchild's own delay, so a leftover request would
        // show as a second OnRemoved.
        world.Step(30);
        Assert.Equal(1, world.Journal.Count("Grandchild:OnRemoved"));
    }

    [Fact]
    public void Removing_a_child_leaves_its_parent()
    {
        using var world = new TestWorld();
        Probe parent = world.MakeProbe("Parent");
        Probe child = world.MakeProbe("Child", parent.Transform);

        world.Runtime.Destroy(child.SceneObject);
        world.Step();

        Assert.True(parent.Exists());
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(child.Exists());
    }

    [Fact]
    public void An_object_removed_before_its_first_frame_never_starts_nor_do_its_children()
    {
        using var world = new TestWorld();
        Probe parent = world.MakeProbe("Parent");
        world.MakeProbe("Child", parent.Transform);

        // Requested before any step, so the removal is already pending when the first start pass
        // comes.
        world.Runtime.Destroy(parent.SceneObject);
        world.Step(2);

        Assert.Empty(world.Journal.Of("BeforeFirstFrame"));
        Assert.Empty(world.Journal.Of("OnFrame"));
        // Both were created, so they still get OnRemoved although they never started.
        Assert.Equal(["Parent", "Child"], world.Journal.Of("OnRemoved"));
    }

    [Fact]
    public void Removing_twice_or_removing_a_removed_object_is_harmless()
    {
        using var world = new TestWorld();
        Probe p = world.MakeProbe("Target");
        world.Runtime.Destroy(p.SceneObject);
        world.Runtime.Destroy(p.SceneObject);
        world.Step();

        // Unlike the pair above, this request comes when the object is already gone.
        world.Runtime.Destroy(p.SceneObject);
        world.Step();

        Assert.Equal(1, world.Journal.Count("Target:OnRemoved"));
    }

    [Fact]
    public void An_object_removed_by_its_own_OnDestroy_neighbour_goes_in_the_same_end_of_frame()
    {
        using var world = new TestWorld();
        Probe first = world.MakeProbe("First");
        Probe second = world.MakeProbe("Second");
        // Runs while the first removal is being carried out, so the new request arrives in the
        // middle of the end-of-frame work.
        first.onRemoved = self => self.Destroy(second.SceneObject);

        world.Runtime.Destroy(first.SceneObject);
        // A single step must cover both removals; a request put off to the next frame would leave
        // Second existing here.
        world.Step();

        Assert.False(second.Exists());
    }
}
