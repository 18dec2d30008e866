/*
 * Plays the "Practice" scene through a LevelHost and checks it by its hint text, the crosshair's
 * tap flags and the balls in flight. Each test sets the frame time before its first step, because
 * that decides how many physics steps see one press, and so whether one tap or two freeze the
 * crosshair. xUnit builds a new instance per test, so each gets its own host.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Engine.UI;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Shooting;

/// <summary>The practice range as the game ships it: stop the sweep, freeze the crosshair, then every tap fires at it.</summary>
public sealed class PracticeRangeTests : IDisposable
{
    private readonly LevelHost range = new("Practice");

    public void Dispose() => range.Dispose();

    /// <summary>
    /// Looked up on every read, so after a scene reload it yields the new scene's component.
    /// </summary>
    private TargetController Aim => range.Object("Range").GetComponent<TargetController>()!;
    private string Hint => range.Object("Canvas/HintPanel/Hint").GetComponent<Text>()!.text;

    private void TapAt(float x, float y) => range.Tap(new Vector2(x, y));

    /// <summary>Where the camera's line of sight through the crosshair meets the aim plane z = 0.</summary>
    private Vector3 BehindCrosshair()
    {
        Vector3 eye = range.Camera.Transform.Position;
        Vector3 crosshair = range.Object("Crosshair").Transform.Position;
        Vector3 sight = crosshair - eye;
        // Solves eye.Z + t * sight.Z = 0 for t; with the eye at z = -10 and the crosshair at z =
        // -4, t is 10 / 6. Needs sight.Z to be non-zero.
        return eye + sight * (-eye.Z / sight.Z);
    }

    [Theory]
    [InlineData(1f / 60f, 2)]   // one step a frame at most: two taps freeze it
    [InlineData(0.04f, 1)]      // two steps a frame: the first tap freezes it
    public void After_the_freezing_tap_every_tap_fires_at_the_crosshair_and_spends_no_ball(float frameTime, int tapsToFreeze)
    {
        range.Host.FrameTime = frameTime;
        range.Step(20);
        Assert.Equal("TAP TO STOP THE SWEEP", Hint);

        for (int i = 0; i < tapsToFreeze; i++)
        {
            TapAt(100f + 100f * i, 400f);
            range.Step(10);
        }
        Assert.True(Aim.secondtap);
        Assert.Equal("TAP TO FIRE", Hint);
        Assert.Empty(range.Balls());

        Vector3 point = BehindCrosshair();
        Vector3 muzzle = range.Muzzle.Position;
        // This pixel plays no part in the expected velocity, so a shot steered by the finger would
        // fail.
        range.Press(new Vector2(480f, 200f));

        SceneObject ball = Assert.Single(range.Balls());
        PhysicsBody body = ball.GetComponent<PhysicsBody>()!;
        // An impulse changes velocity by impulse / mass, with no time factor.
        Vector3 expected = (2.25f * (point - muzzle) + new Vector3(0f, 4f, 0f)) / body.Mass;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"expected {expected}, was {body.Velocity}");
        Assert.Equal(10, CannonController.totalBalls);

        // Ends the held touch so that the next tap is a new press.
        range.Release(new Vector2(480f, 200f));
        TapAt(60f, 300f);
        Assert.Equal(2, range.Balls().Count);
        Assert.Equal(10, CannonController.totalBalls);
    }

    [Fact]
    public void The_hint_says_what_the_next_tap_does()
    {
        range.Host.FrameTime = Clock.FixedStep;
        range.Step(5);
        Assert.Equal("TAP TO STOP THE SWEEP", Hint);

        TapAt(270f, 400f);
        Assert.Equal("TAP TO FREEZE IT", Hint);

        TapAt(270f, 400f);
        Assert.Equal("TAP TO FIRE", Hint);
        Assert.Empty(range.Balls());
    }

    [Fact]
    public void Again_sweeps_afresh_and_menu_goes_back()
    {
        // Two physics steps a frame let one tap set both flags.
        range.Host.FrameTime = 0.04f;
        range.Step(5);
        TapAt(270f, 400f);
        Assert.True(Aim.secondtap);

        range.TapElement("Canvas/HUD/AgainButton");
        range.Step();
        Assert.Equal("Practice", range.Runtime.ActiveSceneName);
        // The scene name is the same before and after, so the cleared flag is what shows the
        // restart.
        Assert.False(Aim.secondtap);

        range.TapElement("Canvas/HUD/MenuButton");
        range.Step();
        Assert.Equal("Menu", range.Runtime.ActiveSceneName);
    }
}
