using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Core;

/// <summary>Start before the first calls; physics steps from the accumulator, before the frame calls, on one frame's input.</summary>
public sealed class FrameLoopTests
{
    [Theory]
    [InlineData(0.01f, 1f, "0,1,0,1")]
    [InlineData(0.02f, 1f, "1,1,1,1")]
    [InlineData(0.03f, 1f, "1,2,1,2")]
    [InlineData(0.05f, 1f, "2,3,2,3")]
    [InlineData(1f / 60f, 1f, "0,1,1,1,1,1,0")]
    [InlineData(0.02f, 0.5f, "0,1,0,1")]
    [InlineData(0.02f, 0f, "0,0,0")]
    [InlineData(0f, 1f, "0,0")]
    // A frame longer than the cap runs the cap and drops the rest, so the next short frame does not catch up.
    [InlineData(0.5f, 1f, "8,8")]
    public void Physics_steps_per_frame_follow_the_accumulated_scaled_frame_time(float frameTime, float timeScale, string expected)
    {
        using var world = new TestWorld(frameTime);
        world.Runtime.Time.TimeScale = timeScale;
        world.MakeProbe("Body");

        var steps = new List<int>();
        foreach (string _ in expected.Split(','))
        {
            int before = world.Journal.Count("Body:FixedUpdate");
            world.Step();
            steps.Add(world.Journal.Count("Body:FixedUpdate") - before);
        }

        Assert.Equal(expected, string.Join(",", steps));
    }

    [Fact]
    public void Time_left_over_when_the_cap_stops_a_frame_is_dropped()
    {
        using var world = new TestWorld(0.5f);
        world.MakeProbe("Body");
        world.Step();
        world.Host.FrameTime = Clock.FixedStep;
        int before = world.Journal.Count("Body:FixedUpdate");

        world.Step();

        Assert.Equal(1, world.Journal.Count("Body:FixedUpdate") - before);
    }

    [Fact]
    public void A_frame_that_fits_exactly_the_cap_keeps_its_remainder()
    {
        // 0.17 s is eight steps and 0.01 s: the cap did not cut anything, so the 0.01 s counts towards the next step.
        using var world = new TestWorld(0.17f);
        world.MakeProbe("Body");
        world.Step();
        Assert.Equal(GameRuntime.MaxPhysicsStepsPerFrame, world.Journal.Count("Body:FixedUpdate"));
        world.Host.FrameTime = 0.01f;

        world.Step();

        Assert.Equal(GameRuntime.MaxPhysicsStepsPerFrame + 1, world.Journal.Count("Body:FixedUpdate"));
    }

    [Fact]
    public void Start_comes_before_the_first_physics_step_and_the_first_frame_call()
    {
        using var world = new TestWorld(Clock.FixedStep);
        world.MakeProbe("Early");

        world.Step();

        Assert.Equal(["Early:Awake", "Early:OnEnable", "Early:Start", "Early:FixedUpdate", "Early:Update"], world.Journal.Entries);
    }

    [Fact]
    public void An_object_made_during_a_physics_step_gets_no_physics_step_until_it_has_started()
    {
        using var world = new TestWorld(3 * Clock.FixedStep);
        Probe maker = world.MakeProbe("Maker");
        maker.onFixedUpdate = _ =>
        {
            maker.onFixedUpdate = null;
            world.MakeProbe("Made");
        };
        world.Step();
        Assert.Equal(["Made:Awake", "Made:OnEnable"], world.Journal.Entries.Where(e => e.StartsWith("Made:")));

        world.Step();

        Assert.Equal(
            ["Made:Awake", "Made:OnEnable", "Made:Start", "Made:FixedUpdate", "Made:FixedUpdate", "Made:FixedUpdate", "Made:Update"],
            world.Journal.Entries.Where(e => e.StartsWith("Made:")));
    }

    [Fact]
    public void Every_physics_step_of_a_frame_runs_before_the_frame_calls_and_sees_the_same_input()
    {
        using var world = new TestWorld(3 * Clock.FixedStep);
        Probe a = world.MakeProbe("A");
        world.MakeProbe("B");
        var seen = new List<(bool Down, Vector2 At, float Dt)>();
        a.onFixedUpdate = p => seen.Add((p.Runtime.Input.PointerWentDown, p.Runtime.Input.PointerPosition, p.Runtime.Time.DeltaTime));
        world.Step();
        world.Journal.Clear();
        seen.Clear();

        world.Host.Next(InputEvent.Move(100, 200));
        world.Host.Next(InputEvent.Down(120, 240));
        world.Step();

        Assert.Equal(
            ["A:FixedUpdate", "B:FixedUpdate", "A:FixedUpdate", "B:FixedUpdate", "A:FixedUpdate", "B:FixedUpdate", "A:Update", "B:Update"],
            world.Journal.Entries);
        Assert.Equal([(true, new Vector2(120, 240), Clock.FixedStep)], seen.Distinct());
        Assert.Equal(3, seen.Count);

        seen.Clear();
        world.Step();
        Assert.All(seen, s => Assert.False(s.Down));
    }

    [Fact]
    public void A_switched_off_or_disabled_component_gets_no_calls()
    {
        using var world = new TestWorld(Clock.FixedStep);
        Probe off = world.MakeProbe("Off");
        Probe disabled = world.MakeProbe("Disabled");
        world.MakeProbe("On");
        world.Step();
        off.GameObject.SetActive(false);
        disabled.Enabled = false;
        world.Journal.Clear();

        world.Step(2);

        Assert.Equal(["On:FixedUpdate", "On:Update", "On:FixedUpdate", "On:Update"], world.Journal.Entries);
    }
}
