/*
 * Makes a Faulty component throw inside the runtime's calls, then reads the captured log and the
 * journal to see how the fault was reported and who still got calls. The theory loads a scene with
 * a Faulty beside a Probe and a separate neighbour; the other tests build their objects in code.
 * Faults show up as lines in the host's capture, while healthy probes leave journal entries to be
 * counted. The last test uses garbage collection to check that nothing keeps a removed component
 * reachable.
 */
using System.Text.RegularExpressions;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Core;

/// <summary>An exception from one component is logged and the frame loop goes on.</summary>
public sealed partial class FaultTests
{
    [Theory]
    [InlineData("OnCreated")]
    [InlineData("OnEnabled")]
    [InlineData("BeforeFirstFrame")]
    [InlineData("OnPhysicsStep")]
    [InlineData("OnFrame")]
    [InlineData("OnDisabled")]
    [InlineData("OnRemoved")]
    public void A_throwing_call_is_logged_with_the_component_the_object_path_and_the_stack_and_the_world_goes_on(string call)
    {
        using var world = new TestWorld(Clock.FixedStep);
        world.Runtime.LoadSceneNow(world.WriteScene("Faults", $$"""
            {
              "objects": [
                { "name": "Rig", "children": [
                  { "name": "Thrower", "components": [ { "type": "Faulty", "throwIn": "{{call}}" }, { "type": "Probe", "label": "same" } ] } ] },
                { "name": "Neighbour", "components": [ { "type": "Probe" } ] }
              ]
            }
            """));

        world.Step(3);
        // Removing the root takes Thrower with it, which is what makes the OnDisabled and
        // OnRemoved rows throw at all.
        world.Runtime.Destroy(world.Runtime.FindByPath("Rig")!);
        world.Step(2);

        List<string> errors = world.Host.Capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).ToList();
        // A .NET stack trace line begins with "   at ", so this demands exactly one full report,
        // even for OnFrame and OnPhysicsStep, which throw again in later frames.
        string first = Assert.Single(errors, l => l.Contains("   at "));
        Assert.Contains($"Faulty.{call}", first);
        Assert.Contains("\"Rig/Thrower\"", first);
        Assert.Contains($"faulty {call}", first);
        Assert.Contains("Faulty.MaybeThrow", first);
        // Another component on the same object and a neighbour keep every call.
        foreach (string probe in new[] { "same", "Neighbour" })
        {
            Assert.Equal(1, world.Journal.Count($"{probe}:BeforeFirstFrame"));
            Assert.True(world.Journal.Count($"{probe}:OnPhysicsStep") >= 3);
        }
        Assert.Equal(5, world.Journal.Count("Neighbour:OnFrame"));
        Assert.Equal(4, world.Journal.Count("same:OnFrame"));   // removed at the end of frame 4
        Assert.Equal(1, world.Journal.Count("same:OnRemoved"));
    }

    [Fact]
    public void A_fault_repeated_every_frame_is_counted_instead_of_printed_in_full_again()
    {
        using var world = new TestWorld();
        SceneObject o = world.Runtime.CreateObject("Thrower");
        o.AddComponent<Faulty>();
        world.MakeProbe("Neighbour");

        world.Step(20);

        List<string> lines = world.Host.Capture.Lines.Where(l => l.Contains("Faulty.OnFrame")).ToList();
        Assert.Single(lines, l => l.Contains("   at "));
        Assert.True(lines.Count < 20, $"{lines.Count} lines for 20 faults");
        // Needs the last matching line to carry a count: without "(N times" the group is empty and
        // the parse throws.
        int lastCount = int.Parse(TimesSoFar().Match(lines[^1]).Groups[1].Value);
        Assert.InRange(lastCount, 2, 20);
        Assert.Equal(20, world.Journal.Count("Neighbour:OnFrame"));
    }

    [Fact]
    public void A_removed_component_that_faulted_is_not_kept_alive_by_its_fault_count()
    {
        using var world = new TestWorld();
        WeakReference removed = FaultThenRemove(world);

        // Destroy only takes effect at the end of a frame, so a step must pass before the
        // component can become unreachable.
        world.Step(2);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection picks up objects that were only waiting for their finalizers.
        GC.Collect();

        Assert.False(removed.IsAlive, "the runtime still holds a removed component that faulted");
    }

    // Apart, so no local of the test method holds the component.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference FaultThenRemove(TestWorld world)
    {
        SceneObject o = world.Runtime.CreateObject("Thrower");
        Faulty faulty = o.AddComponent<Faulty>();
        world.Step(3);
        // Without a logged fault there would be no fault count to hold the component, and the test
        // would prove nothing.
        Assert.Contains(world.Host.Capture.Lines, l => l.Contains("Faulty.OnFrame"));
        world.Runtime.Destroy(o);
        return new WeakReference(faulty);
    }

    /// <summary>
    /// Captures the digits only: "(17 times" gives "17".
    /// </summary>
    [GeneratedRegex(@"\((\d+) times")]
    private static partial Regex TimesSoFar();
}
