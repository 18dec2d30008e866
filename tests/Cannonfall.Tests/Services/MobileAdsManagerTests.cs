/*
 * Runs the menu scene with a FakeAdverts package registered as the mediation service, then calls
 * the advert manager and reads back what the package was asked. Interstitials go through a rule
 * that combines the remote adShowOrder with levelCounter. Rewarded adverts take two calls:
 * ShowRewardedVideo sends the request and setDelegateFunction stores the one pending callback,
 * which the next completion uses up. The tests play the package's part by invoking the handlers
 * kept in adverts.Rewarded.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Platform;
using Cannonfall.Services;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Services;

/// <summary>The advert manager on the menu's Services object, with a stand-in package that records what it is asked.</summary>
public sealed class MobileAdsManagerTests : IDisposable
{
    private readonly FakeAdverts adverts = new();
    private readonly LevelHost menu;

    public MobileAdsManagerTests()
    {
        // The package is registered in prepare, ahead of the scene's start-up, so that the manager
        // finds it when it initialises.
        menu = new LevelHost("Menu", prepare: runtime => runtime.Services.Register<IAdvertMediation>(adverts));
        menu.Step();
    }

    public void Dispose()
    {
        menu.Dispose();
    }

    private MobileAdsManager Manager => MobileAdsManager.Instance ?? throw new InvalidOperationException("no advert manager");

    [Fact]
    public void The_first_manager_registers_survives_loads_and_starts_the_package_once()
    {
        MobileAdsManager first = Manager;
        menu.Runtime.LoadScene("Level1");
        menu.Step();

        Assert.Same(first, MobileAdsManager.Instance);
        Assert.True(first.Exists());
        Assert.Equal(1, adverts.Initialised);
    }

    /// <summary>
    /// Order 0 shows an advert when levelCounter is a multiple of 3 (0, 3 and 6, but not 4), order
    /// 1 shows one at each counter tried, and orders 2 and -1 show none.
    /// </summary>
    [Theory]
    // adShowOrder, levelCounter, shown
    [InlineData(0, 0, true)]
    [InlineData(0, 3, true)]
    [InlineData(0, 6, true)]
    [InlineData(0, 1, false)]
    [InlineData(0, 2, false)]
    [InlineData(0, 4, false)]
    [InlineData(0, 5, false)]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, true)]
    [InlineData(1, 5, true)]
    [InlineData(2, 0, false)]
    [InlineData(2, 3, false)]
    [InlineData(-1, 0, false)]
    [InlineData(-1, 1, false)]
    public void The_interstitial_rule_follows_the_remote_order_and_the_level_counter(int adShowOrder, int levelCounter, bool shown)
    {
        Assert.True(AnalyticsManager.Instance.Exists(), "the menu carries the analytics manager");
        AnalyticsManager.Instance!.adShowOrder = adShowOrder;
        Manager.levelCounter = levelCounter;

        Manager.CalculateAndShowInterstitial();

        Assert.Equal(shown ? 1 : 0, adverts.Interstitials);
    }

    [Fact]
    public void Without_an_analytics_manager_the_rule_shows_nothing_and_says_so_once()
    {
        menu.Runtime.Destroy(AnalyticsManager.Instance!.SceneObject);
        menu.Step();
        Manager.CalculateAndShowInterstitial();
        // The second call finds the analytics manager missing again, yet the log holds the message
        // once.
        Manager.CalculateAndShowInterstitial();

        Assert.Equal(0, adverts.Interstitials);
        Assert.Single(menu.Host.Capture.Lines, l => l.Contains("no AnalyticsManager is registered", StringComparison.Ordinal));
    }

    [Fact]
    public void A_restart_of_the_wave_asks_for_an_interstitial()
    {
        menu.Runtime.LoadScene("Level1");
        menu.Step(2);

        // Nothing in this test calls the advert manager, so the request must come from the restart
        // itself.
        menu.Manager.RestartScene();
        menu.Step();

        Assert.Equal(1, adverts.Interstitials);
        Assert.Equal("Level1", menu.Runtime.ActiveSceneName);
    }

    [Theory]
    [InlineData(true, "True")]
    [InlineData(false, "False")]
    public void A_rewarded_advert_is_asked_for_whatever_the_package_says_and_the_answer_is_logged(bool available, string logged)
    {
        adverts.Available = available;

        Manager.ShowRewardedVideo("unspecified");

        Assert.Equal(available, Manager.IsRewardedAdAvialable());
        // The request goes out even with Available false, so a caller that wants to avoid this has
        // to ask IsRewardedAdAvialable first.
        Assert.Single(adverts.Rewarded);
        Assert.Contains("RewardedVideo: isAvailable: " + logged, menu.Host.Capture.Lines);
    }

    [Fact]
    public void Two_completions_after_one_registration_reach_the_callback_once_and_then_only_the_log()
    {
        var got = new List<(bool, string)>();
        Manager.ShowRewardedVideo("unspecified");
        Manager.setDelegateFunction((completed, advertiser) => got.Add((completed, advertiser)));

        adverts.Rewarded[0](true, "house");
        // The first completion cleared the callback, so this one is only logged; the log line
        // appears once for two completions because a delivered one doesn't write it.
        adverts.Rewarded[0](true, "house");

        Assert.Equal([(true, "house")], got);
        Assert.Single(menu.Host.Capture.Lines, l => l == "RewardedVideo: RewardedVideoShowComplete True");
    }

    [Fact]
    public void A_completion_that_was_not_watched_still_reaches_the_pending_callback_and_clears_it()
    {
        var got = new List<bool>();
        Manager.ShowRewardedVideo("unspecified");
        Manager.setDelegateFunction((completed, _) => got.Add(completed));
        // Opposite values tell the two registrations apart: for a completion of false this one
        // adds true, where the replaced one would have added false.
        Manager.setDelegateFunction((completed, _) => got.Add(!completed));

        adverts.Rewarded[0](false, "house");
        adverts.Rewarded[0](false, "house");

        // The later registration replaced the first; the second completion found none.
        Assert.Equal([true], got);
        Assert.Contains("RewardedVideo: RewardedVideoShowComplete False", menu.Host.Capture.Lines);
    }

    [Fact]
    public void A_second_manager_from_a_reload_removes_itself_and_the_first_keeps_its_pending_callback()
    {
        MobileAdsManager first = Manager;
        var got = new List<bool>();
        first.ShowRewardedVideo("unspecified");
        first.setDelegateFunction((completed, _) => got.Add(completed));

        // The menu carries its own advert manager, so loading it again creates a second one while
        // the first is still waiting for its answer.
        menu.Runtime.LoadScene("Menu");
        menu.Step();

        var managers = new List<MobileAdsManager>();
        menu.Runtime.FindAll(managers);
        Assert.Equal([first], managers);
        Assert.Same(first, MobileAdsManager.Instance);
        Assert.Equal(1, adverts.Initialised);

        adverts.Rewarded[0](true, "house");
        Assert.Equal([true], got);
    }
}
