/*
 * Plays the level scene through its buttons and taps and checks the start panel, the shop and
 * reward panels, their sound, and the restart. Each test has its own host, steps one frame first
 * so that the scene starts, and then reads the manager's flags, the panels' state and the balls in
 * play. A restart replaces the scene's objects, so anything looked up before it belongs to the old
 * wave.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Flow;

/// <summary>The start panel, the shop and reward panels with their flags and slides, and the restart.</summary>
public sealed class GameFlowTests : IDisposable
{
    private const string ShopButton = "Canvas/HUD/ShopButton";
    private const string ShopClose = "Canvas/ShopPanel/Card/CloseButton";
    /// <summary>
    /// This button sits on the shop's card, so the tests open the shop before they use it.
    /// </summary>
    private const string RewardOpen = "Canvas/ShopPanel/Card/RewardButton";
    private const string RewardClose = "Canvas/RewardPanel/Card/CloseButton";

    private readonly LevelHost level = new();

    public void Dispose() => level.Dispose();

    [Fact]
    public void The_start_panel_hides_two_and_a_half_seconds_after_start_and_the_cannon_fires_while_it_shows()
    {
        SceneObject panel = level.Object("Canvas/StartPanel");
        level.Step();
        // Time is counted from the first frame, and the two loops below bracket the 2.5 s by 0.05
        // s on each side.
        double started = level.Time;
        Assert.True(panel.ActiveSelf);

        level.RunSeconds(1.0);
        level.Tap(level.TablePoint);
        Assert.Single(level.Balls());
        Assert.True(panel.ActiveSelf);

        while (level.Time < started + 2.45) level.Step();
        Assert.True(panel.ActiveSelf);
        while (level.Time < started + 2.55) level.Step();
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    // buttons pressed in order -> isShopOpen, isRewardOpen, shop panel shown, reward panel shown
    [InlineData("shop", true, false, true, false)]
    [InlineData("shop,shopClose", false, false, false, false)]
    [InlineData("shop,reward", false, true, false, true)]
    [InlineData("shop,reward,rewardClose", true, false, true, false)]
    [InlineData("shop,reward,rewardClose,shopClose", false, false, false, false)]
    [InlineData("shop,reward,rewardClose,reward", false, true, false, true)]
    public void The_panel_buttons_set_the_flags_and_switch_the_panels(string presses, bool shopOpen, bool rewardOpen, bool shopShown, bool rewardShown)
    {
        level.Step();
        foreach (string press in presses.Split(','))
        {
            level.Click(press switch
            {
                "shop" => ShopButton,
                "shopClose" => ShopClose,
                "reward" => RewardOpen,
                _ => RewardClose,
            });
            level.Step();
        }

        Assert.Equal(shopOpen, level.Manager.isShopOpen);
        Assert.Equal(rewardOpen, level.Manager.isRewardOpen);
        Assert.Equal(shopShown, level.Object("Canvas/ShopPanel").ActiveSelf);
        Assert.Equal(rewardShown, level.Object("Canvas/RewardPanel").ActiveSelf);
    }

    [Fact]
    public void The_panels_slide_open_to_the_middle_and_park_off_screen_when_closed()
    {
        level.Step();
        RectTransform shop = level.Object("Canvas/ShopPanel").GetComponent<RectTransform>()!;
        RectTransform reward = level.Object("Canvas/RewardPanel").GetComponent<RectTransform>()!;
        int width = level.Runtime.Screen.Width, height = level.Runtime.Screen.Height;

        level.Click(ShopButton);
        // Longer than the 0.15 s opening slide, so the panel has come to rest; the 0.3 s waits
        // below outlast the 0.25 s closing slide in the same way.
        level.RunSeconds(0.2);
        Assert.Equal(Vector2.Zero, shop.anchoredPosition);

        level.Click(RewardOpen);
        level.RunSeconds(0.2);
        Assert.Equal(Vector2.Zero, reward.anchoredPosition);
        // The shop is hidden behind the reward panel but keeps its place in the middle, where it
        // is found when the reward panel closes.
        Assert.Equal(Vector2.Zero, shop.anchoredPosition);

        level.Click(RewardClose);
        level.RunSeconds(0.3);
        // Parking scales with the window: at a width of 540 the reward panel rests 1350 to the
        // right, while the shop goes 2.5 window heights down.
        Assert.Equal(new Vector2(2.5f * width, 0f), reward.anchoredPosition);

        level.Click(ShopClose);
        level.RunSeconds(0.3);
        Assert.Equal(new Vector2(0f, -2.5f * height), shop.anchoredPosition);
    }

    [Fact]
    public void Opening_a_panel_plays_the_purchase_sound_and_closing_plays_none()
    {
        level.Step();
        var source = level.Object("SoundManager").GetComponent<Engine.Audio.AudioSource>()!;

        level.Click(ShopButton);
        Assert.Equal("sounds/purchase.wav", source.clip?.Path);
        // Cleared so that the next check can pass only if the reward button sets the clip again.
        source.clip = null;
        level.Click(RewardOpen);
        Assert.Equal("sounds/purchase.wav", source.clip?.Path);
        // Cleared once more, so a clip found after the two closes could only have come from one of
        // them.
        source.clip = null;
        level.Click(RewardClose);
        level.Click(ShopClose);
        Assert.Null(source.clip);
    }

    [Fact]
    public void Tapping_the_shop_and_mute_buttons_works_them_and_fires_no_ball()
    {
        level.Step();
        level.TapElement(ShopButton);
        Assert.True(level.Manager.isShopOpen);
        // Lets the opening slide finish, so the close button stands still when it is tapped.
        level.RunSeconds(0.2);
        level.TapElement(ShopClose);
        Assert.False(level.Manager.isShopOpen);
        level.TapElement("Canvas/HUD/MuteButton");
        Assert.True(level.Object("SoundManager").GetComponent<Engine.Audio.AudioSource>()!.mute);

        Assert.Empty(level.Balls());
        // The budget is checked as well as the balls, since a shot would also have used one up.
        Assert.Equal(10, CannonController.totalBalls);
    }

    [Fact]
    public void While_the_shop_is_open_a_tap_fires_nothing_and_after_closing_it_fires_again()
    {
        level.Step();
        level.Click(ShopButton);
        level.Step();
        level.Tap(level.TablePoint);
        Assert.Empty(level.Balls());

        level.Click(ShopClose);
        level.Step();
        // The same point as the refused tap, so the open shop is what made the difference.
        level.Tap(level.TablePoint);
        Assert.Single(level.Balls());
    }

    [Theory]
    [InlineData("Canvas/WinScreen/Card/RestartButton")]
    [InlineData("Canvas/LoseScreen/Card/RestartButton")]
    public void A_restart_reloads_the_wave_and_the_label_shows_ten_from_its_first_frame(string restartButton)
    {
        level.Step();
        for (int i = 0; i < 3; i++) level.Tap(level.TablePoint);
        Assert.Equal(7, CannonController.totalBalls);
        // The old manager and balls are kept to prove below that the restart built a new scene
        // rather than resetting this one.
        GameManager oldManager = level.Manager;
        List<SceneObject> oldBalls = level.Balls();
        // The first two parts of the path name the screen, for example Canvas/WinScreen. It is
        // switched on by hand, so the wave need not be won or lost.
        level.Object(restartButton.Split('/')[0] + "/" + restartButton.Split('/')[1]).SetActive(true);

        level.Click(restartButton);
        level.Step();

        Assert.Equal("Level1", level.Runtime.ActiveSceneName);
        Assert.False(oldManager.Exists());
        Assert.NotSame(oldManager, level.Manager);
        Assert.All(oldBalls, b => Assert.False(b.Exists()));
        // Loaded, not yet started: the budget is what the last wave left.
        Assert.Equal(7, CannonController.totalBalls);

        // The new wave's first frame must set both the budget and the label, or the player would
        // briefly see the old 7.
        level.Step();
        Assert.Equal(10, CannonController.totalBalls);
        Assert.Equal("10", level.Label);
        Assert.False(level.Object("Canvas/WinScreen").ActiveSelf);
        Assert.False(level.Object("Canvas/LoseScreen").ActiveSelf);
        Assert.True(level.Object("Canvas/StartPanel").ActiveSelf);
    }

    [Fact]
    public void A_warning_met_on_every_wave_is_logged_once_per_run()
    {
        level.Step();
        // Every reload brings the scene's own advert manager back, so each round has one to
        // remove, and all four restarts meet the same warning.
        for (int wave = 0; wave < 4; wave++)
        {
            // Each wave's restart finds no advert manager: the scene's own is taken away first.
            level.Runtime.Destroy(Cannonfall.Services.MobileAdsManager.Instance!.SceneObject);
            level.Step();
            level.Manager.RestartScene();
            level.Step(2);
        }

        Assert.Equal(1, level.Host.Capture.Count(l => l.Contains("no MobileAdsManager is registered", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_restart_with_a_registered_advert_manager_still_reloads_at_once()
    {
        level.Step();
        Cannonfall.Services.MobileAdsManager? manager = Cannonfall.Services.MobileAdsManager.Instance;
        Assert.True(manager.Exists(), "Level1 carries the advert manager, so a run that starts there has one");

        level.Manager.RestartScene();
        level.Step();

        Assert.Equal("Level1", level.Runtime.ActiveSceneName);
        // The counterpart of the test above: with a manager present, the warning must not appear
        // at all.
        Assert.DoesNotContain(level.Host.Capture.Lines, l => l.Contains("no MobileAdsManager", StringComparison.Ordinal));
    }
}
