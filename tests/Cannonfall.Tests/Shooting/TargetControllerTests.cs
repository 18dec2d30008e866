using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Shooting;

/// <summary>
/// The sweeping crosshair of the practice range (the scene the game ships), driven frame by frame. With frames of
/// 0.02 s every frame runs exactly one physics step, and the step's game time is the frame number x 0.02.
/// </summary>
public sealed class TargetControllerTests : IDisposable
{
    /// <summary>The range's distanceFromCamera.</summary>
    private const float Depth = 6f;

    private readonly LevelHost range = new("Practice");

    public TargetControllerTests() => range.Host.FrameTime = Clock.FixedStep;

    public void Dispose() => range.Dispose();

    private TargetController Aim => range.Object("Range").GetComponent<TargetController>()!;

    /// <summary>Where the main camera shows the crosshair: viewport x, y and depth.</summary>
    private Vector3 Crosshair => range.Camera.WorldToViewport(range.Object("Crosshair").Transform.Position);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    /// <summary>Runs frames until the last physics step's game time is <paramref name="seconds"/>.</summary>
    private void RunTo(double seconds)
    {
        while (range.Runtime.Time.PhysicsTime < seconds - 1e-4) range.Step();
        Assert.Equal(seconds, range.Runtime.Time.PhysicsTime, 4);
    }

    private void PressAnywhere() => range.Press(new Vector2(270f, 300f));

    [Theory]
    // game time of the step, where the crosshair stands across the screen
    [InlineData(0.2, 0.2)]
    [InlineData(0.5, 0.5)]
    [InlineData(1.0, 1.0)]
    [InlineData(1.4, 0.6)]
    [InlineData(2.5, 0.5)]
    public void Before_any_tap_it_sweeps_the_middle_line_edge_to_edge_one_second_each_way(double time, float across)
    {
        RunTo(time);

        Near(new Vector3(across, 0.5f, Depth), Crosshair);
        Assert.False(Aim.firsttap);
    }

    [Fact]
    public void It_starts_at_the_centre_of_the_screen()
    {
        range.Host.FrameTime = 0.01f;   // the first frame runs no physics step: only the start has placed it
        range.Step();

        Assert.Equal(0.0, range.Runtime.Time.PhysicsTime);
        Near(new Vector3(0.5f, 0.5f, Depth), Crosshair);
    }

    [Fact]
    public void The_first_tap_moves_the_vertical_line_to_where_it_stood_from_the_next_step_on()
    {
        RunTo(0.3);
        Near(new Vector3(0.3f, 0.5f, Depth), Crosshair);

        PressAnywhere();   // the step at 0.32 s

        Assert.True(Aim.firsttap);
        Assert.False(Aim.secondtap);
        Assert.Equal(0.3f, TargetController.xPos.X, 3);
        // This step still took its ends on the old line, x 0.5; the vertical sweep runs top (p = 0) to bottom (p = 1).
        Near(new Vector3(0.5f, 1f - 0.32f, Depth), Crosshair);

        range.Step();

        Near(new Vector3(0.3f, 1f - 0.34f, Depth), Crosshair);
        RunTo(1.5);
        Near(new Vector3(0.3f, 0.5f, Depth), Crosshair);
    }

    [Fact]
    public void The_second_tap_freezes_it_and_a_press_while_frozen_changes_nothing()
    {
        RunTo(0.3);
        PressAnywhere();
        range.Release(new Vector2(270f, 300f));
        RunTo(0.7);
        PressAnywhere();

        Assert.True(Aim.secondtap);
        Vector3 frozen = Crosshair;
        RunTo(1.9);
        Near(frozen, Crosshair, 1e-5f);

        range.Release(new Vector2(270f, 300f));
        PressAnywhere();
        range.Step(30);

        Near(frozen, Crosshair, 1e-5f);
        Assert.True(Aim.firsttap && Aim.secondtap);
        Assert.Equal(0.3f, TargetController.xPos.X, 3);
    }

    [Fact]
    public void One_press_seen_by_two_physics_steps_counts_as_both_taps()
    {
        range.Host.FrameTime = 2 * Clock.FixedStep;
        range.Step(10);
        double before = range.Runtime.Time.PhysicsTime;

        PressAnywhere();

        Assert.Equal(before + 2 * Clock.FixedStep, range.Runtime.Time.PhysicsTime, 6);
        Assert.True(Aim.firsttap);
        Assert.True(Aim.secondtap);
        Vector3 frozen = Crosshair;
        range.Step(20);
        Near(frozen, Crosshair, 1e-5f);
    }

    [Fact]
    public void A_press_in_a_frame_without_a_physics_step_is_not_seen()
    {
        range.Host.FrameTime = Clock.FixedStep / 2;   // a step every other frame
        double before;
        do
        {
            before = range.Runtime.Time.PhysicsTime;
            range.Step();
        }
        while (range.Runtime.Time.PhysicsTime == before);
        before = range.Runtime.Time.PhysicsTime;

        PressAnywhere();

        Assert.Equal(before, range.Runtime.Time.PhysicsTime);
        range.Step(4);
        Assert.True(range.Runtime.Time.PhysicsTime > before);
        Assert.False(Aim.firsttap);
        Assert.Equal(0.5f, Crosshair.Y, 3);
    }

    [Fact]
    public void Every_start_puts_the_used_parts_of_the_lines_back_to_the_middle_and_the_taps_to_none()
    {
        range.Host.FrameTime = 2 * Clock.FixedStep;
        range.Step(3);
        PressAnywhere();
        Assert.True(Aim.secondtap);
        TargetController.xPos = new Vector3(0.9f, 3f, 4f);
        TargetController.yPos = new Vector3(5f, 0.2f, 6f);

        range.Runtime.LoadScene("Practice");
        range.Step(2);

        Assert.Equal(new Vector3(0.5f, 3f, 4f), TargetController.xPos);
        Assert.Equal(new Vector3(5f, 0.5f, 6f), TargetController.yPos);
        Assert.False(Aim.firsttap);
        Assert.False(Aim.secondtap);
        Assert.Equal(0.5f, Crosshair.Y, 3);
    }
}
