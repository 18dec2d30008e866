/*
 * Follows shots from pointer input to spawn, flight, effects and removal, with expected values
 * worked out from the camera, muzzle and target. Most tests step one frame first so the level has
 * started, then press and read the resulting ball. xUnit makes a new instance of the class for
 * each test case, which gives each its own LevelHost. The ball budget is static in
 * CannonController, and tests expect it to start at 10.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Physics;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Shooting;

/// <summary>One shot of the real cannon in the real game scene, from press to removal.</summary>
public sealed class CannonShotTests : IDisposable
{
    private readonly LevelHost level = new();

    public void Dispose() => level.Dispose();

    /// <summary>Where the pointer's ray meets the aim plane z = 0, worked out here from the camera's ray.</summary>
    private Vector3 PlaneHit(Vector2 screen)
    {
        // Solves origin.Z + t * direction.Z = 0 for t. With an origin at z = -10 and a direction z
        // of 0.5, t is 20. The check keeps t from dividing by zero and rejects rays pointing away
        // from the table.
        Ray ray = level.Camera.RayFromScreen(screen);
        Assert.True(ray.Direction.Z > 0f, "the test's screen point must look toward the table");
        return ray.Origin + ray.Direction * (-ray.Origin.Z / ray.Direction.Z);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Theory]
    [InlineData(270f, 560f)]
    [InlineData(120f, 640f)]
    [InlineData(430f, 500f)]
    [InlineData(300f, 820f)]
    public void A_press_fires_one_ball_from_the_muzzle_with_the_aim_and_lift_impulses(float x, float y)
    {
        level.Step();
        var screen = new Vector2(x, y);
        // Must be read before the press: the shot turns the barrel and the muzzle with it. The
        // impulse is based on the old muzzle position, while the ball appears at the new one.
        Vector3 muzzleBefore = level.Muzzle.Position;
        Vector3 hit = PlaneHit(screen);
        // Aiming replaces x and y and keeps the target's own z.
        Vector3 target = new(hit.X, hit.Y, level.Target.Position.Z);

        level.Press(screen);

        SceneObject ball = Assert.Single(level.Balls());
        PhysicsBody body = ball.GetComponent<PhysicsBody>()!;
        Near(target, level.Target.Position);
        Near(level.Muzzle.Position, ball.Transform.Position);
        // Dividing the impulse by the mass gives the velocity. For an offset of (1, 2, 4) the
        // impulse is (2.25, 4.5 + 4, 9), where the 4 is the fixed upward lift.
        Vector3 expected = (2.25f * (target - muzzleBefore) + new Vector3(0f, 4f, 0f)) / body.Mass;
        Near(expected, body.Velocity);
    }

    [Theory]
    [InlineData(-0.8f, 3.4f)]
    [InlineData(1.2f, 2.9f)]
    [InlineData(0f, 4.2f)]
    public void With_the_scene_s_ball_mass_the_ball_flies_through_the_point_aimed_at(float x, float y)
    {
        level.Step();
        Vector2 screen = level.ScreenOf(new Vector3(x, y, 0f));
        level.Press(screen);
        SceneObject ball = Assert.Single(level.Balls());

        Vector3 previous = ball.Transform.Position;
        Vector3? crossing = null;
        // Stops at the first crossing of z = 0 and gives up after 120 frames, in which case the
        // null check below fails.
        for (int frame = 0; frame < 120 && crossing is null; frame++)
        {
            level.Step();
            Vector3 now = ball.Transform.Position;
            // Interpolates between the two frames around the plane. Going from z = -0.2 to z = 0.3
            // gives 0.2 / 0.5, so the crossing lies 0.4 of the way along.
            if (previous.Z < 0f && now.Z >= 0f) crossing = Vector3.Lerp(previous, now, -previous.Z / (now.Z - previous.Z));
            previous = now;
        }

        Assert.NotNull(crossing);
        // Allows four centimetres, far looser than the other checks, because the flight is
        // simulated in steps.
        Near(new Vector3(x, y, 0f), crossing.Value, 0.04f);
    }

    [Fact]
    public void A_shot_spends_one_ball_and_the_label_shows_what_is_left()
    {
        level.Step();
        Assert.Equal(10, CannonController.totalBalls);
        Assert.Equal("10", level.Label);

        level.Tap(level.TablePoint);

        Assert.Equal(9, CannonController.totalBalls);
        Assert.Equal("9", level.Label);
        Assert.Equal(1, level.Vibration.Requests);
    }

    [Fact]
    public void Holding_the_pointer_fires_nothing_more_and_the_next_press_fires_again()
    {
        level.Step();
        level.Press(level.TablePoint);
        level.Step(30);   // half a second held: shorter than an explosive ball's life

        Assert.Single(level.Balls());
        Assert.Equal(9, CannonController.totalBalls);

        level.Release(level.TablePoint);
        // The release before this tap is what makes it count as a new press.
        level.Tap(level.TablePoint);
        Assert.Equal(2, level.Balls().Count);
        Assert.Equal(2, level.Vibration.Requests);
        Assert.Equal(8, CannonController.totalBalls);
    }

    [Theory]
    [InlineData("isShopOpen")]
    [InlineData("isRewardOpen")]
    [InlineData("winPanelOn")]
    [InlineData("losePanelOn")]
    public void Each_flag_of_the_game_manager_stops_aiming_and_firing(string flag)
    {
        level.Step();
        Vector3 targetBefore = level.Target.Position;
        switch (flag)
        {
            case "isShopOpen": level.Manager.isShopOpen = true; break;
            case "isRewardOpen": level.Manager.isRewardOpen = true; break;
            case "winPanelOn": level.Manager.winPanelOn = true; break;
            case "losePanelOn": level.Manager.losePanelOn = true; break;
        }

        // The pointer is moved as well as tapped, so a blocked aim is tested apart from a blocked
        // shot. The point differs from the current aim, which lets an unwanted change show.
        level.MovePointer(new Vector2(100f, 700f));
        level.Tap(new Vector2(100f, 700f));

        Assert.Empty(level.Balls());
        Assert.Equal(10, CannonController.totalBalls);
        Assert.Equal(targetBefore, level.Target.Position);
        Assert.Equal(0, level.Vibration.Requests);
    }

    [Fact]
    public void The_target_follows_the_pointer_between_shots_without_firing()
    {
        level.Step();
        var screen = new Vector2(380f, 700f);
        Vector3 hit = PlaneHit(screen);

        level.MovePointer(screen);

        Near(new Vector3(hit.X, hit.Y, 0f), level.Target.Position);
        Assert.Empty(level.Balls());
    }

    [Fact]
    public void A_ray_that_misses_the_aim_plane_leaves_the_target_and_the_shot_goes_there()
    {
        level.Step();
        level.MovePointer(new Vector2(200f, 650f));
        Vector3 aimed = level.Target.Position;

        // Turned round, the camera's rays meet z = 0 behind it, at a negative distance.
        level.Camera.Transform.Rotation = MathEx.FromEulerDegrees(new Vector3(11f, 180f, 0f));
        Vector3 muzzleBefore = level.Muzzle.Position;
        // Presses at another screen point than the one aimed at, so a target that wrongly followed
        // it would move. The shot then uses the remembered target with the turned camera playing
        // no part.
        level.Press(new Vector2(400f, 300f));

        Assert.Equal(aimed, level.Target.Position);
        PhysicsBody body = Assert.Single(level.Balls()).GetComponent<PhysicsBody>()!;
        Near((2.25f * (aimed - muzzleBefore) + new Vector3(0f, 4f, 0f)) / body.Mass, body.Velocity);
    }

    [Fact]
    public void A_press_at_an_empty_budget_still_fires_and_leaves_minus_one()
    {
        level.Step();
        // Zero does not block the cannon: the press spawns a ball and the count goes on to -1,
        // which the label shows as it is.
        CannonController.totalBalls = 0;

        level.Tap(level.TablePoint);

        Assert.Single(level.Balls());
        Assert.Equal(-1, CannonController.totalBalls);
        Assert.Equal("-1", level.Label);
    }

    [Fact]
    public void A_ball_is_removed_three_seconds_after_its_spawn_wherever_it_is()
    {
        level.Step();
        level.Press(level.TablePoint);
        SceneObject ball = Assert.Single(level.Balls());

        level.RunSeconds(2.9);
        Assert.True(ball.Exists());

        // Brings the total to 3.05 seconds, so the two checks enclose the three-second limit from
        // both sides.
        level.RunSeconds(0.15);
        Assert.False(ball.Exists());
    }

    [Fact]
    public void A_shot_turns_the_barrel_flashes_for_half_a_second_and_recoils_for_a_quarter()
    {
        level.Step();
        SceneObject flash = level.Object("Cannon/Gun/Barrel/MuzzleFlash");
        Assert.False(flash.ActiveSelf);
        Transform barrel = level.Cannon.Transform;
        Vector3 rest = barrel.Position;
        var screen = new Vector2(150f, 600f);
        // The screen's y goes into the depth slot and the height is 0, so a press at (150, 600)
        // looks toward the world point for (150, 0, 600). The expected turn depends on this order.
        Vector3 lookPoint = level.Camera.ScreenToWorld(new Vector3(screen.X, 0f, screen.Y));
        // The right-hand factor applies first, so the 210 degrees about x are a fixed offset in
        // the barrel's own frame before it is turned toward the look point.
        Quaternion expectedTurn = MathEx.LookRotation(lookPoint - rest, Vector3.UnitY) * MathEx.FromEulerDegrees(new Vector3(210f, 0f, 0f));

        level.Press(screen);

        // Compares two axes instead of the quaternions, since a quaternion and its negative
        // describe the same turn.
        Near(Vector3.Transform(Vector3.UnitZ, expectedTurn), barrel.Forward, 1e-4f);
        Near(Vector3.Transform(Vector3.UnitY, expectedTurn), barrel.Up, 1e-4f);
        Assert.True(flash.ActiveSelf);
        // The kick is a distance: the recoil force times one frame's time, taken off the world z.
        float recoil = level.Cannon.recoilForce * level.Host.FrameTime;
        Assert.True(recoil > 0.1f, $"a recoil of {recoil} m would not be seen");
        Near(rest - new Vector3(0f, 0f, recoil), barrel.Position, 1e-5f);

        // The checks fall at 0.2, 0.3 and 0.55 seconds. The barrel is still back at the first and
        // home at the second, while the flash outlasts it and is off at the third.
        level.RunSeconds(0.2);
        Near(rest - new Vector3(0f, 0f, recoil), barrel.Position, 1e-5f);
        level.RunSeconds(0.1);
        Near(rest, barrel.Position, 1e-5f);
        Assert.True(flash.ActiveSelf);
        level.RunSeconds(0.25);
        Assert.False(flash.ActiveSelf);
    }

    [Fact]
    public void A_second_shot_inside_the_flash_does_not_keep_the_flash_on_past_the_first_ones_end()
    {
        level.Step();
        SceneObject flash = level.Object("Cannon/Gun/Barrel/MuzzleFlash");
        level.Tap(level.TablePoint);
        level.RunSeconds(0.25);
        level.Tap(level.TablePoint);
        // Now 0.5 seconds after the first shot and 0.25 after the second. The flash is off because
        // the first shot's timer ends it, although the second's half second is still running.
        level.RunSeconds(0.25);

        Assert.False(flash.ActiveSelf);
    }
}
