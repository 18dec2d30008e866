/*
 * Plays house adverts over the running game in a ChestWorld, whose frames are stepped by the test,
 * so seconds here are simulated and not waited for. A test sets the load time, fill rate or
 * unattended mode through HouseAdvertSettings, asks for an advert directly, through
 * MobileAdsManager or by restarting the scene, then runs time forward and looks at the overlay,
 * the time scale and the completion callback. Margins such as 0.1 s put a check just past a limit,
 * so that it doesn't hang on a single frame. The last test needs no world and only checks the
 * settings.
 */
using Cannonfall.Engine.Logging;
using Cannonfall.Platform;
using Cannonfall.Services;
using Cannonfall.Shooting;
using Cannonfall.Tests.RewardChest;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Platform;

/// <summary>The house adverts over the real game: readiness, the pause under a card, its close buttons and outcomes.</summary>
public sealed class HouseAdvertsTests
{
    /// <summary>
    /// Scene paths of the two cards; the tests append a child's name to reach its button or text.
    /// </summary>
    private const string Rewarded = "Services/AdvertOverlay/Rewarded";
    private const string Interstitial = "Services/AdvertOverlay/Interstitial";

    [Theory]
    [InlineData(1.0, true)]
    [InlineData(0.0, false)]
    public void A_rewarded_advert_is_ready_after_its_load_time_when_the_load_finds_one(double fillRate, bool ready)
    {
        using var world = new ChestWorld(HouseAdvertSettings.Default with { RewardedLoadSeconds = 2, RetrySeconds = 1, FillRate = fillRate });
        // Building the world may already have used some time, so this runs up to 1.9 s on the
        // clock instead of for 1.9 s: just short of the 2 s load. The next 0.2 s cross it.
        world.Level.RunSeconds(1.9 - world.Runtime.Time.RunningTime);
        Assert.False(world.Adverts.IsRewardedAvailable);

        world.Level.RunSeconds(0.2);
        Assert.Equal(ready, world.Adverts.IsRewardedAvailable);
        world.Level.RunSeconds(10);
        Assert.Equal(ready, world.Adverts.IsRewardedAvailable);
        // With a fill rate of 0 and a retry each second, the ten seconds above leave room for many
        // failed loads, but only one line may be logged.
        Assert.Equal(ready ? 0 : 1, world.Level.Host.Capture.Count(l => l.StartsWith("House adverts: no rewarded advert to fill", StringComparison.Ordinal)));
        if (!ready) return;

        // A shown advert is used up; the next one loads from when it closed.
        world.Adverts.ShowRewarded((_, _) => { });
        // The card closes about 0.1 s before this run ends, so the 2 s load has only just begun;
        // the 2 s after it bring the load to about 2.1 s.
        world.Level.RunSeconds(world.Adverts.Settings.RewardedSeconds + 0.1);
        Assert.False(world.Adverts.IsRewardedAvailable);
        world.Level.RunSeconds(2);
        Assert.True(world.Adverts.IsRewardedAvailable);
    }

    [Fact]
    public void While_a_card_shows_the_game_is_paused_takes_no_presses_and_gets_its_time_scale_back()
    {
        using var world = new ChestWorld();
        world.Level.RunSeconds(3);   // past the start panel
        // Half speed instead of the usual 1, so that a close which simply set the scale to 1 would
        // fail the check at the end.
        world.Runtime.Time.TimeScale = 0.5f;
        MobileAdsManager.Instance!.ShowRewardedVideo("unspecified");
        world.Level.Step();
        double gameTime = world.Level.Time;

        Assert.Equal(0f, world.Runtime.Time.TimeScale);
        // One tap would fire a ball and the other open the shop. Both have to be swallowed, which
        // the empty ball list, the untouched budget of 10 and the closed shop show.
        world.Level.Tap(world.Level.TablePoint);
        world.Level.TapElement("Canvas/HUD/ShopButton");
        world.Level.RunSeconds(1);
        Assert.Empty(world.Level.Balls());
        Assert.Equal(10, CannonController.totalBalls);
        Assert.False(world.Level.Manager.isShopOpen);
        Assert.Equal(gameTime, world.Level.Time);

        // The card runs out while the time scale is 0, so its length can't be counted in game
        // time.
        world.Level.RunSeconds(world.Adverts.Settings.RewardedSeconds);
        Assert.False(world.Adverts.IsShowing);
        Assert.Equal(0.5f, world.Runtime.Time.TimeScale);
        world.Level.Tap(world.Level.TablePoint);
        Assert.Single(world.Level.Balls());
    }

    [Theory]
    // is one ready, closed early -> what the completion says
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void The_outcome_arrives_once_on_a_later_frame_than_the_request_and_names_the_house(bool ready, bool closeEarly, bool watched)
    {
        using var world = new ChestWorld(ready ? ChestWorld.Ready : ChestWorld.Ready with { FillRate = 0 });
        var got = new List<(bool Watched, string Advertiser, long Frame)>();
        long asked = world.Runtime.Time.FrameCount;

        world.Adverts.ShowRewarded((w, a) => got.Add((w, a, world.Runtime.Time.FrameCount)));
        // Even with no advert to show, the callback must not run inside the request; the caller
        // gets to finish its own frame first.
        Assert.Empty(got);
        Assert.Equal(ready, world.Adverts.IsShowingRewarded);
        if (closeEarly)
        {
            world.Level.RunSeconds(2);
            world.Level.TapElement(Rewarded + "/CloseButton");
        }
        // Runs well past the card's full length, so a second call of the callback would show up as
        // a second entry in the list.
        world.Level.RunSeconds(world.Adverts.Settings.RewardedSeconds + 1);

        var (gotWatched, advertiser, frame) = Assert.Single(got);
        Assert.Equal((watched, "house"), (gotWatched, advertiser));
        Assert.True(frame > asked);
        Assert.False(world.Adverts.IsShowing);
    }

    [Fact]
    public void The_rewarded_card_counts_the_seconds_down_and_fills_its_bar()
    {
        using var world = new ChestWorld();
        world.Adverts.ShowRewarded((_, _) => { });
        var shown = new List<string>();
        while (world.Adverts.IsShowing)
        {
            string text = world.Text(Rewarded + "/Countdown/Seconds");
            // Notes the text only when it changes, giving one entry per second and not per frame.
            // The expected list ends at "1", so a "0" must not appear before the card closes.
            if (shown.Count == 0 || shown[^1] != text) shown.Add(text);
            world.Level.Step();
        }
        Assert.Equal(["6", "5", "4", "3", "2", "1"], shown);
    }

    [Fact]
    public void An_interstitial_closes_only_once_its_close_button_works()
    {
        using var world = new ChestWorld();
        world.Adverts.ShowInterstitial(null);
        var close = world.Level.Object(Interstitial + "/CloseButton").GetComponent<Cannonfall.Engine.UI.Button>()!;

        world.Level.RunSeconds(1);
        Assert.False(close.interactable);
        Assert.Equal("2", world.Text(Interstitial + "/CloseCountdown"));
        // Asking in code is held to the same delay as the button: this early call leaves the card
        // open.
        world.Adverts.CloseAdvert();
        Assert.True(world.Adverts.IsShowingInterstitial);

        world.Level.RunSeconds(1.6);
        Assert.True(close.interactable);
        Assert.False(world.Shows(Interstitial + "/CloseCountdown"));
        world.Level.RunSeconds(10);
        Assert.True(world.Adverts.IsShowingInterstitial);   // somebody is watching: it waits for them

        world.Level.TapElement(Interstitial + "/CloseButton");
        Assert.False(world.Adverts.IsShowing);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
    }

    [Fact]
    public void A_restart_shows_the_interstitial_over_the_new_wave_which_waits_for_it_and_unattended_it_closes_by_itself()
    {
        using var world = new ChestWorld(ChestWorld.Ready with { Unattended = true });
        world.Level.Manager.RestartScene();
        // Gives the reload and the advert request frames to take effect before the scene and the
        // card are checked.
        world.Level.Step(2);

        Assert.Equal("Level1", world.Runtime.ActiveSceneName);
        Assert.True(world.Adverts.IsShowingInterstitial);
        // 4 s is longer than the start panel's 2.5 s, so a panel still showing means the wave's
        // clock stood still under the card.
        world.Level.RunSeconds(4);
        Assert.True(world.Shows("Canvas/StartPanel"));   // the wave's 2.5 s have not begun

        // 4 s of the card are already spent; this runs the rest and 0.1 s more. No button is
        // tapped, as unattended mode has to close it.
        world.Level.RunSeconds(world.Adverts.Settings.InterstitialSeconds - 4 + 0.1);
        Assert.False(world.Adverts.IsShowing);
        world.Level.RunSeconds(2.6);
        Assert.False(world.Shows("Canvas/StartPanel"));
    }

    [Theory]
    [InlineData(nameof(HouseAdvertSettings.FillRate), 1.5)]
    [InlineData(nameof(HouseAdvertSettings.FillRate), double.NaN)]
    [InlineData(nameof(HouseAdvertSettings.RewardedSeconds), -1.0)]
    [InlineData(nameof(HouseAdvertSettings.RewardedLoadSeconds), double.PositiveInfinity)]
    [InlineData(nameof(HouseAdvertSettings.InterstitialCloseDelaySeconds), 1e9)]
    public void A_setting_out_of_range_gets_its_default_and_one_log_line_naming_it(string name, double value)
    {
        var capture = new CaptureLogSink();
        var prop = typeof(HouseAdvertSettings).GetProperty(name)!;
        // The empty with-expression makes a copy, so the bad value written by reflection doesn't
        // reach the shared Default that the result is compared with.
        var bad = HouseAdvertSettings.Default with { };
        prop.SetValue(bad, value);

        HouseAdvertSettings checkedSettings = bad.Checked(new GameLog(capture));

        // Each case is refused for its own reason: a fill rate above 1, not a number, a negative
        // length, an endless one and one far too long. The value is replaced by the default, not
        // moved to the nearest limit: 1.5 becomes the default fill rate.
        Assert.Equal(prop.GetValue(HouseAdvertSettings.Default), prop.GetValue(checkedSettings));
        string line = Assert.Single(capture.Lines);
        Assert.StartsWith($"Settings: Adverts:{name} = ", line);
    }
}
