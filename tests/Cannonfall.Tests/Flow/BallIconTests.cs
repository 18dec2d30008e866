/*
 * Checks the three ball icons against the shot budget, first by writing the budget directly, then
 * by shooting, then across a restart. The budget is a static field, so it outlives a scene and is
 * shared by the whole process. The icons are read only after a frame has run, since that is when
 * they react to it.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Flow;

/// <summary>The three ball icons go out one by one as the budget reaches 2, 1 and 0; only a new wave lights them again.</summary>
public sealed class BallIconTests : IDisposable
{
    private const string Row = "Canvas/HUD/BallPanel/LastBalls/";
    private readonly LevelHost level = new();

    public void Dispose() => level.Dispose();

    /// <summary>
    /// Lists the icons as third-last, second-last, last, so "off,on,on" means that only the first
    /// to go has gone out.
    /// </summary>
    private string Icons()
    {
        static string Of(SceneObject o) => o.ActiveSelf ? "on" : "off";
        return $"{Of(level.Object(Row + "ThirdLastBall"))},{Of(level.Object(Row + "SecondLastBall"))},{Of(level.Object(Row + "LastBall"))}";
    }

    [Theory]
    // budgets set one frame apart -> third-last, second-last, last icon
    [InlineData("10", "on,on,on")]
    [InlineData("3", "on,on,on")]
    [InlineData("3,2", "off,on,on")]
    [InlineData("3,2,1", "off,off,on")]
    [InlineData("3,2,1,0", "off,off,off")]
    [InlineData("3,2,1,0,-1", "off,off,off")]
    [InlineData("3,10", "on,on,on")]
    [InlineData("2,1,0,10", "off,off,off")]
    [InlineData("2,10", "off,on,on")]
    [InlineData("3,1", "on,off,on")]
    public void Icons_follow_the_budget_and_never_come_back_within_a_wave(string budgets, string expected)
    {
        // The wave's start sets the budget to ten, so it has to run before the test writes its own
        // numbers.
        level.Step();
        foreach (string b in budgets.Split(','))
        {
            CannonController.totalBalls = int.Parse(b, System.Globalization.CultureInfo.InvariantCulture);
            level.Step();
        }
        Assert.Equal(expected, Icons());
    }

    [Fact]
    public void Shooting_the_budget_down_puts_the_icons_out_from_the_right()
    {
        level.Step();
        var seen = new List<string>();
        for (int shot = 0; shot < 10; shot++)
        {
            level.Tap(level.TablePoint);
            level.Step(2);
            seen.Add($"{CannonController.totalBalls}:{Icons()}");
        }

        Assert.Equal(
            ["9:on,on,on", "8:on,on,on", "7:on,on,on", "6:on,on,on", "5:on,on,on", "4:on,on,on", "3:on,on,on",
             "2:off,on,on", "1:off,off,on", "0:off,off,off"],
            seen);
    }

    [Fact]
    public void A_new_wave_lights_all_three_again()
    {
        level.Step();
        foreach (int b in new[] { 2, 1, 0 })
        {
            CannonController.totalBalls = b;
            level.Step();
        }
        Assert.Equal("off,off,off", Icons());

        level.Manager.RestartScene();
        // The reload and the new wave's start fall in different frames, and the icons are checked
        // after both.
        level.Step(2);

        Assert.Equal("on,on,on", Icons());
    }
}
