/*
 * Breaks one thing the cannon depends on and checks that shooting degrades without an exception in
 * the log. Each case lets the level start intact, damages it, then presses twice and compares the
 * balls, the static budget and the warnings. The other two tests follow a ball without a rigid
 * body to its removal, and load the level under another scene name to show that aiming and firing
 * depend on that name.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Shooting;

/// <summary>A missing manager, an empty template array or a template without a rigid body: the frame loop
/// goes on, the step that needs the missing piece does nothing, and the log says so once.</summary>
public sealed class CannonBadInputTests : IDisposable
{
    private readonly LevelHost level = new();

    public void Dispose() => level.Dispose();

    /// <summary>
    /// The budget starts at 10 and each press costs one ball, even with an empty cannon array where
    /// nothing spawns: 10 - 2 = 8. Without a GameManager the press stops earlier, so the budget
    /// stays at 10.
    /// </summary>
    [Theory]
    // case, warning that names it, balls spawned by two presses, budget after them
    [InlineData("empty cannon array", "the cannon array is empty", 0, 8)]
    [InlineData("template without rigid body", "has no PhysicsBody", 2, 8)]
    [InlineData("no game manager", "no GameManager is registered", 0, 10)]
    [InlineData("no sound manager", "no SoundManager is registered", 2, 8)]
    [InlineData("no shot sounds", "cannonAudio is empty", 2, 8)]
    public void Two_presses_do_what_they_can_and_warn_once(string setup, string warning, int balls, int budget)
    {
        level.Step();
        switch (setup)
        {
            case "empty cannon array":
                level.Cannon.cannon = [];
                break;
            case "template without rigid body":
                SceneObject bare = level.Runtime.CreateObject("BareBall");
                bare.Tag = "cannon";
                bare.SetActive(false);
                level.Cannon.cannon = [bare];
                break;
            case "no game manager":
                level.Runtime.Destroy(level.Object("GameManager"));
                break;
            case "no sound manager":
                level.Runtime.Destroy(level.Object("SoundManager"));
                break;
            case "no shot sounds":
                level.Sound.cannonAudio = [];
                break;
        }
        // Gives the damage a frame to take effect before the first press, a destroyed manager in
        // particular.
        level.Step();

        level.Tap(level.TablePoint);
        level.Step(5);
        level.Tap(level.TablePoint);
        level.Step(5);

        Assert.Equal(balls, level.Balls().Count);
        Assert.Equal(budget, CannonController.totalBalls);
        // Exactly one match over two presses and a dozen frames shows that the warning is neither
        // missing nor repeated.
        Assert.Equal(1, level.Host.Capture.Count(l => l.Contains(warning, StringComparison.Ordinal)));
        Assert.DoesNotContain(level.Host.Capture.Lines, l => l.Contains(" threw ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ball_that_cannot_be_launched_is_still_removed_after_three_seconds()
    {
        level.Step();
        SceneObject bare = level.Runtime.CreateObject("BareBall");
        bare.Tag = "cannon";
        bare.SetActive(false);
        level.Cannon.cannon = [bare];

        level.Tap(level.TablePoint);
        SceneObject ball = Assert.Single(level.Balls());
        // The ball is placed at the muzzle although there is no body to push.
        Assert.Equal(level.Muzzle.Position, ball.Transform.Position);

        // A tenth of a second beyond the three-second life, so rounding to whole frames cannot
        // decide the result.
        level.RunSeconds(3.1);
        Assert.False(ball.Exists());
    }

    [Fact]
    public void Outside_the_game_scene_the_cannon_neither_aims_nor_fires()
    {
        string copy = Path.Combine(Path.GetTempPath(), $"cannonfall-practice-{Guid.NewGuid():N}.json");
        // Changes nothing but the scene's name, so a silent cannon can be put down to the name. If
        // the text to replace were not found, the check of ActiveSceneName below would fail.
        File.WriteAllText(copy, File.ReadAllText(LevelHost.SceneFile("Level1")).Replace("\"scene\": \"Level1\"", "\"scene\": \"Practice\"", StringComparison.Ordinal));
        try
        {
            using var practice = new LevelHost(copy);
            Assert.Equal("Practice", practice.Runtime.ActiveSceneName);
            practice.Step();
            // Read after the first frame and compared exactly later, so any aiming by the pointer
            // would show.
            System.Numerics.Vector3 target = practice.Target.Position;

            practice.MovePointer(new System.Numerics.Vector2(120f, 720f));
            practice.Tap(new System.Numerics.Vector2(120f, 720f));

            Assert.Empty(practice.Balls());
            Assert.Equal(target, practice.Target.Position);
            Assert.Equal(10, CannonController.totalBalls);
        }
        finally
        {
            File.Delete(copy);
        }
    }
}
