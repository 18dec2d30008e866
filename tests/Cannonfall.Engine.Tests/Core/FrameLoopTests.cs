using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.Tests.Fixtures;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.Core;

/// <summary>Start before the first calls; physics steps from the accumulator, before the frame calls, on one frame's input.</summary>
public sealed class FrameLoopTests
{
    private const string WaveScene = """
        {
          "scene": "Wave",
          "objects": [
            { "name": "Sound", "components": [ { "type": "Witness" } ] },
            { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [20, 1, 20] } ] },
            { "name": "Zone", "position": [0, 0.5, 0], "components": [ { "type": "BoxCollider", "size": [2, 2, 2], "isTrigger": true } ] },
            { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Mute", "components": [
                { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [0, 0], "sizeOffset": [200, 200] },
                { "type": "Image" },
                { "type": "Button", "onClick": [ { "target": "Sound", "component": "Witness", "method": "Pressed" } ] }
              ] }
            ] }
          ]
        }
        """;

    /// <summary>
    /// One frame with something in every phase: it is the first frame of a freshly loaded scene, a callback was posted
    /// to the main loop before it, and a press and its release both fall in it, on a button bound to a component of that scene. The click makes a ball that touches
    /// the floor and lies in a trigger volume; a kept object has a delayed call, a timed sequence and a slide all
    /// ending in this frame; a frame call removes the ball and asks for the next scene.
    /// </summary>
    [Fact]
    public void One_frame_runs_input_main_loop_callbacks_starts_clicks_physics_steps_frame_calls_timers_tweens_removals_and_the_scene_load_in_that_order()
    {
        using var world = new TestWorld(2 * Clock.FixedStep);
        world.WriteScene("Wave", WaveScene);
        world.WriteScene("Next", """{ "objects": [ { "name": "Next", "components": [ { "type": "Witness" } ] } ] }""");
        Journal journal = world.Journal;

        // The frame before: a kept object sets its timers and slide to end one frame later, and loads the wave.
        SceneObject dialObject = world.Runtime.CreateObject("Dial");
        RectTransform slide = dialObject.AddComponent<RectTransform>();
        Witness dial = dialObject.AddComponent<Witness>();
        world.Runtime.KeepOnLoad(dialObject);
        dial.onFirstFrame = _ =>
        {
            dial.CallLater(nameof(Witness.Delayed), 2 * Clock.FixedStep);
            dial.StartSequence(dial.Sequence(2 * Clock.FixedStep));
            world.Runtime.Tweens.SlideTo(slide, new Vector2(100f, 0f), 2 * Clock.FixedStep);
        };
        dial.onFrame = _ =>
        {
            dial.onFrame = null;
            world.Runtime.LoadScene("Wave");
        };
        world.Step();
        Assert.Equal(["Sound:OnCreated", "Sound:OnEnabled"], journal.Entries.Where(e => e.StartsWith("Sound:")));

        Witness sound = world.Runtime.FindByPath("Sound")!.GetComponent<Witness>()!;
        SceneObject? ball = null;
        sound.onFirstFrame = s => journal.Add($"Sound:Start saw down={s.Runtime.Input.RawPointerWentDown} up={s.Runtime.Input.PointerWentUp}");
        sound.onPressed = s =>
        {
            ball = s.Runtime.CreateObject("Ball");
            ball.Transform.Position = new Vector3(0f, 0.24f, 0f);
            ball.AddComponent<SphereCollider>().radius = 0.25f;
            ball.AddComponent<PhysicsBody>();
            ball.AddComponent<Witness>().onDisabled = _ => journal.Add($"Ball:OnDisabled sees Dial at x={slide.anchoredPosition.X}");
        };
        sound.onFrame = s =>
        {
            s.Destroy(ball!);
            s.Runtime.LoadScene("Next");
        };
        world.Runtime.Ui.Layout();
        Vector2 mute = world.Runtime.FindByPath("Canvas/Mute")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        journal.Clear();

        world.Host.Next(InputEvent.Move(mute.X, mute.Y));
        world.Host.Next(InputEvent.Down(mute.X, mute.Y));
        world.Host.Next(InputEvent.Up(mute.X, mute.Y));
        // Posted between frames, as a service's reply is.
        world.Runtime.MainLoop.Post(() => journal.Add($"MainLoop:callback saw touches={world.Runtime.Input.TouchCount}"));
        world.Step();

        Assert.Equal(
        [
            // Input is read and settled first (touch 0 began), then the callbacks posted to the main loop run.
            "MainLoop:callback saw touches=1",
            // The start pass already sees this frame's press and release.
            "Sound:BeforeFirstFrame",
            "Sound:Start saw down=True up=True",
            // The interface's click reaches a started component; what it makes starts before the physics steps.
            "Sound:Pressed",
            "Ball:OnCreated", "Ball:OnEnabled",
            "Ball:BeforeFirstFrame",
            // Two physics steps: the step calls, then this step's new trigger and collision reports.
            "Dial:OnPhysicsStep", "Sound:OnPhysicsStep", "Ball:OnPhysicsStep",
            "Ball:Trigger Zone", "Ball:Collision Floor",
            "Dial:OnPhysicsStep", "Sound:OnPhysicsStep", "Ball:OnPhysicsStep",
            // Frame calls.
            "Dial:OnFrame", "Sound:OnFrame", "Ball:OnFrame",
            // Delayed calls, then timed sequences; the slide has not moved yet.
            "Dial:Delayed at x=0",
            "Dial:Sequence at x=0",
            // Tweens ran (the slide is at its end), then the removal, then the scene load: the old scene goes, the new
            // one is created, the kept object stays.
            "Ball:OnDisabled", "Ball:OnDisabled sees Dial at x=100", "Ball:OnRemoved",
            "Sound:OnDisabled", "Sound:OnRemoved",
            "Next:OnCreated", "Next:OnEnabled",
        ], journal.Entries);
        Assert.True(dial.Exists());
        Assert.Equal("Next", world.Runtime.ActiveSceneName);
    }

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
            int before = world.Journal.Count("Body:OnPhysicsStep");
            world.Step();
            steps.Add(world.Journal.Count("Body:OnPhysicsStep") - before);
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
        int before = world.Journal.Count("Body:OnPhysicsStep");

        world.Step();

        Assert.Equal(1, world.Journal.Count("Body:OnPhysicsStep") - before);
    }

    [Fact]
    public void A_frame_that_fits_exactly_the_cap_keeps_its_remainder()
    {
        // 0.17 s is eight steps and 0.01 s: the cap did not cut anything, so the 0.01 s counts towards the next step.
        using var world = new TestWorld(0.17f);
        world.MakeProbe("Body");
        world.Step();
        Assert.Equal(GameRuntime.MaxPhysicsStepsPerFrame, world.Journal.Count("Body:OnPhysicsStep"));
        world.Host.FrameTime = 0.01f;

        world.Step();

        Assert.Equal(GameRuntime.MaxPhysicsStepsPerFrame + 1, world.Journal.Count("Body:OnPhysicsStep"));
    }

    [Fact]
    public void Start_comes_before_the_first_physics_step_and_the_first_frame_call()
    {
        using var world = new TestWorld(Clock.FixedStep);
        world.MakeProbe("Early");

        world.Step();

        Assert.Equal(["Early:OnCreated", "Early:OnEnabled", "Early:BeforeFirstFrame", "Early:OnPhysicsStep", "Early:OnFrame"], world.Journal.Entries);
    }

    [Fact]
    public void An_object_made_during_a_physics_step_gets_no_physics_step_until_it_has_started()
    {
        using var world = new TestWorld(3 * Clock.FixedStep);
        Probe maker = world.MakeProbe("Maker");
        maker.onPhysicsStep = _ =>
        {
            maker.onPhysicsStep = null;
            world.MakeProbe("Made");
        };
        world.Step();
        Assert.Equal(["Made:OnCreated", "Made:OnEnabled"], world.Journal.Entries.Where(e => e.StartsWith("Made:")));

        world.Step();

        Assert.Equal(
            ["Made:OnCreated", "Made:OnEnabled", "Made:BeforeFirstFrame", "Made:OnPhysicsStep", "Made:OnPhysicsStep", "Made:OnPhysicsStep", "Made:OnFrame"],
            world.Journal.Entries.Where(e => e.StartsWith("Made:")));
    }

    [Fact]
    public void Every_physics_step_of_a_frame_runs_before_the_frame_calls_and_sees_the_same_input()
    {
        using var world = new TestWorld(3 * Clock.FixedStep);
        Probe a = world.MakeProbe("A");
        world.MakeProbe("B");
        var seen = new List<(bool Down, Vector2 At, float Dt)>();
        a.onPhysicsStep = p => seen.Add((p.Runtime.Input.PointerWentDown, p.Runtime.Input.PointerPosition, p.Runtime.Time.DeltaTime));
        world.Step();
        world.Journal.Clear();
        seen.Clear();

        world.Host.Next(InputEvent.Move(100, 200));
        world.Host.Next(InputEvent.Down(120, 240));
        world.Step();

        Assert.Equal(
            ["A:OnPhysicsStep", "B:OnPhysicsStep", "A:OnPhysicsStep", "B:OnPhysicsStep", "A:OnPhysicsStep", "B:OnPhysicsStep", "A:OnFrame", "B:OnFrame"],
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
        off.SceneObject.SetActive(false);
        disabled.Enabled = false;
        world.Journal.Clear();

        world.Step(2);

        Assert.Equal(["On:OnPhysicsStep", "On:OnFrame", "On:OnPhysicsStep", "On:OnFrame"], world.Journal.Entries);
    }
}
