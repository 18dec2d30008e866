using System.Numerics;
using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Obstacles;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Shooting;

/// <summary>
/// The four other ways to shoot, each bound to the real cannon of the real game scene through the run's pick and
/// played with scripted pointer input at 60 frames a second. A force acts for one physics step, so a ball's velocity
/// after its first step is force x 0.02 s / mass (the tests take gravity off the ball for that step).
/// </summary>
public sealed class ShootModeTests : IDisposable
{
    private const float Step = Clock.FixedStep;

    private readonly LevelHost level = new();

    public void Dispose() => level.Dispose();

    /// <summary>Binds <paramref name="mode"/> before the cannon starts, runs the first frame, and keeps only the plain
    /// iron ball among the templates so a shot's push is not mixed with an explosion.</summary>
    private void Play(ShootMode mode, string template = "CannonBall")
    {
        ShootModeChoice.PickForThisRun(level.Runtime, mode);
        level.Step();
        Assert.Equal(mode, level.Cannon.Mode);
        level.Cannon.cannon = [level.Object(template)];
    }

    /// <summary>Touch 0 begins at <paramref name="from"/>, moves for <paramref name="heldFrames"/> frames and ends at
    /// <paramref name="to"/>; returns the game time the gesture took.</summary>
    private double Gesture(Vector2 from, Vector2 to, int heldFrames)
    {
        level.Press(from);
        double began = level.Time;
        for (int i = 1; i <= heldFrames; i++) level.MovePointer(Vector2.Lerp(from, to, i / (float)heldFrames));
        level.Release(to);
        return level.Time - began;
    }

    /// <summary>Runs frames until exactly one more physics step has run, without gravity; the ball's velocity then.</summary>
    private Vector3 VelocityAfterNextStep(SceneObject ball)
    {
        PhysicsBody body = ball.GetComponent<PhysicsBody>()!;
        body.UseGravity = false;
        double before = level.Runtime.Time.PhysicsTime;
        while (level.Runtime.Time.PhysicsTime == before) level.Step();
        Assert.Equal(before + Step, level.Runtime.Time.PhysicsTime, 6);
        return body.Velocity;
    }

    /// <summary>The velocity a one-step force gives a ball at rest.</summary>
    private static Vector3 AfterOneStep(Vector3 force, float mass) => force * (Step / mass);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 2e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    private Vector2 CannonOnScreen => level.ScreenOf(level.Cannon.Transform.Position);

    [Fact]
    public void Mouse_shoot_with_the_pointer_over_the_cannon_gives_only_the_forward_force()
    {
        Play(ShootMode.MouseShoot);

        level.Press(CannonOnScreen);

        SceneObject ball = Assert.Single(level.Balls());
        float mass = ball.GetComponent<PhysicsBody>()!.Mass;
        Near(AfterOneStep(new Vector3(0f, 0f, 200f), mass), VelocityAfterNextStep(ball));
    }

    [Fact]
    public void Mouse_shoot_pushes_by_the_pointer_s_screen_offset_from_the_cannon()
    {
        Play(ShootMode.MouseShoot);
        Vector2 offset = new(-60f, 300f);

        level.Press(CannonOnScreen + offset);

        SceneObject ball = Assert.Single(level.Balls());
        float mass = ball.GetComponent<PhysicsBody>()!.Mass;
        Near(AfterOneStep(new Vector3(2.25f * offset.X, 1.3f * offset.Y, 200f), mass), VelocityAfterNextStep(ball), 0.02f);
    }

    /// <summary>The copy's name decides: a copy called "CannonBallRed(Clone)" is pushed 1.25 times harder forward and
    /// left to remove itself, so an ordinary ball given that name outlives the 3 seconds.</summary>
    [Theory]
    [InlineData("CannonBallRed", 1.25f)]
    [InlineData("CannonBall", 1f)]
    [InlineData("CannonBall as CannonBallRed", 1.25f)]
    public void Mouse_shoot_pushes_the_explosive_ball_harder_and_leaves_its_removal_to_it(string template, float factor)
    {
        if (template == "CannonBall as CannonBallRed")
        {
            level.Object("CannonBallRed").Name = "RealRedBall";
            level.Object("CannonBall").Name = "CannonBallRed";
            template = "CannonBallRed";
        }
        Play(ShootMode.MouseShoot, template);

        level.Press(CannonOnScreen);

        SceneObject ball = Assert.Single(level.Balls());
        Assert.Equal(template + "(Clone)", ball.Name);
        float mass = ball.GetComponent<PhysicsBody>()!.Mass;
        Assert.Equal(factor * 200f * Step / mass, VelocityAfterNextStep(ball).Z, 3);

        bool explodes = ball.GetComponent<RedCannon>() is not null;
        level.RunSeconds(3.2);
        Assert.Equal(factor == 1f || explodes, !ball.Exists());
    }

    /// <summary>The force is (finger's move x, finger's move y, 200 / the gesture's time): a gesture that ends where it
    /// began flies straight forward, and a press of 2 seconds pushes forward with 100.</summary>
    [Theory]
    // mode, the finger's move in pixels, frames held between the press and the release
    [InlineData(ShootMode.TapShoot, 0f, 0f, 20)]
    [InlineData(ShootMode.SwipeShoot, 0f, 0f, 20)]
    [InlineData(ShootMode.TapShoot, 40f, 120f, 119)]
    [InlineData(ShootMode.SwipeShoot, 40f, 120f, 119)]
    public void A_gesture_pushes_the_way_the_finger_moved_and_forward_by_200_over_its_time(ShootMode mode, float moveX, float moveY, int heldFrames)
    {
        Play(mode);
        Vector2 from = CannonOnScreen + new Vector2(20f, 150f);
        Vector2 move = new(moveX, moveY);

        double took = Gesture(from, from + move, heldFrames);

        SceneObject ball = Assert.Single(level.Balls());
        float mass = ball.GetComponent<PhysicsBody>()!.Mass;
        float forward = 200f / (float)took;
        if (heldFrames == 119) Assert.Equal(100f, forward, 2);
        Near(AfterOneStep(new Vector3(move.X, move.Y, forward), mass), VelocityAfterNextStep(ball), 0.01f);
        if (mode == ShootMode.TapShoot) Assert.Equal(move.Length(), level.Cannon.magnitude, 3);
    }

    [Fact]
    public void Tap_shoot_writes_the_gesture_s_length_to_the_log_as_a_bare_number()
    {
        Play(ShootMode.TapShoot);
        Vector2 from = CannonOnScreen + new Vector2(0f, 100f);

        Gesture(from, from + new Vector2(30f, 40f), heldFrames: 6);

        Assert.Equal(50f, level.Cannon.magnitude, 3);
        Assert.Contains("50", level.Host.Capture.Lines);
    }

    /// <summary>A touch that begins and ends at the same game time (here: frames that took no time) would divide the
    /// forward force by zero; one physics step is taken as the shortest gesture instead.</summary>
    [Theory]
    [InlineData(ShootMode.TapShoot)]
    [InlineData(ShootMode.SwipeShoot)]
    public void A_gesture_that_takes_no_game_time_counts_as_one_physics_step(ShootMode mode)
    {
        Play(mode);
        Vector2 at = CannonOnScreen + new Vector2(0f, 150f);
        level.Host.FrameTime = 0f;

        double took = Gesture(at, at, heldFrames: 0);

        Assert.Equal(0.0, took);
        level.Host.FrameTime = 1f / 60f;
        SceneObject ball = Assert.Single(level.Balls());
        float mass = ball.GetComponent<PhysicsBody>()!.Mass;
        Vector3 velocity = VelocityAfterNextStep(ball);
        Assert.True(float.IsFinite(velocity.Z), $"velocity {velocity}");
        Assert.Equal(200f / Step * Step / mass, velocity.Z, 2);
        Assert.DoesNotContain(level.Host.Capture.Lines, l => l.Contains("non-finite", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ShootMode.MouseShoot, 0)]
    [InlineData(ShootMode.TapShoot, 0)]
    [InlineData(ShootMode.SwipeShoot, 0)]
    [InlineData(ShootMode.TapShoot2, 1)]
    public void While_out_of_balls_only_free_fire_still_fires(ShootMode mode, int balls)
    {
        Play(mode);
        GroundCheck.outOfBalls = true;
        Vector2 from = CannonOnScreen + new Vector2(0f, 150f);

        Gesture(from, from + new Vector2(0f, 80f), heldFrames: 5);

        Assert.Equal(balls, level.Balls().Count);
        Assert.Equal(10, CannonController.totalBalls);
        Assert.Equal(0, level.Vibration.Requests);
    }

    [Fact]
    public void Free_fire_sets_every_ball_flying_toward_the_camera_s_height_and_never_spends_or_removes_one()
    {
        Play(ShootMode.TapShoot2);
        Vector3 camera = level.Camera.Transform.Position;
        Vector3 cannon = level.Cannon.Transform.Position;
        Vector2 toward = Vector2.Normalize(new Vector2(camera.X - cannon.X, camera.Y - cannon.Y));

        foreach (Vector2 touch in new[] { new Vector2(60f, 700f), new Vector2(480f, 300f), CannonOnScreen })
        {
            level.Press(touch);
            SceneObject ball = level.Balls()[^1];
            Assert.Equal(level.Muzzle.Rotation, ball.Transform.Rotation);
            Near(new Vector3(toward.X * 200f, toward.Y * 200f, 0f), VelocityAfterNextStep(ball), 1e-3f);
            level.Release(touch);
        }

        level.RunSeconds(3.5);
        Assert.Equal(3, level.Balls().Count);
        Assert.Equal(10, CannonController.totalBalls);
        Assert.Equal("10", level.Label);
    }

    /// <summary>The table of the four modes: what a shot spends, shows and sounds. Each fires one ball here.</summary>
    [Theory]
    // mode, spends a ball, flash and turn, buzzes, shot sound
    [InlineData(ShootMode.MouseShoot, true, true, false, true)]
    [InlineData(ShootMode.TapShoot, true, true, true, false)]
    [InlineData(ShootMode.SwipeShoot, true, true, true, true)]
    [InlineData(ShootMode.TapShoot2, false, false, false, false)]
    public void Each_mode_spends_shows_and_sounds_what_its_row_says(ShootMode mode, bool spends, bool flashes, bool buzzes, bool sounds)
    {
        Play(mode);
        SceneObject flash = level.Object("Cannon/Gun/Barrel/MuzzleFlash");
        Quaternion rest = level.Cannon.Transform.Rotation;
        AudioSource source = level.Sound.GetComponent<AudioSource>()!;
        Vector2 from = CannonOnScreen + new Vector2(-80f, 150f);

        Gesture(from, from + new Vector2(0f, 60f), heldFrames: 3);

        Assert.Single(level.Balls());
        Assert.Equal(spends ? 9 : 10, CannonController.totalBalls);
        Assert.Equal(flashes, flash.ActiveSelf);
        Assert.Equal(flashes, level.Cannon.Transform.Rotation != rest);
        Assert.Equal(buzzes ? 1 : 0, level.Vibration.Requests);
        Assert.Equal(sounds, source.clip is not null);
    }
}
