using Cannonfall.Engine.Core;
using Cannonfall.Platform;
using Cannonfall.Services;

namespace Cannonfall.Tests.Services;

/// <summary>The analytics manager's start-up, in its order and on the frames it happens, and the scene loads after it.</summary>
public sealed class AnalyticsManagerTests
{
    [Fact]
    public void Start_up_runs_in_order_creation_then_the_check_then_on_a_later_frame_collection_app_open_defaults_and_fetch()
    {
        using var world = new ServiceWorld();

        // Creation: saved values and the report, nothing asked of the analytics client yet.
        Assert.Single(world.Http.Requests);
        Assert.Empty(world.Analytics.Calls);

        world.Step();
        Assert.Equal(["check"], world.Analytics.Calls);
        Assert.DoesNotContain("Enabling data collection.", world.Log);

        // ScriptedAnalytics answers the check with an already finished task, yet what follows it
        // waits for this second step.
        world.Step();
        Assert.Equal(["check", "collection True", "session timeout 00:30:00", "event " + AnalyticsNames.EventAppOpen], world.Analytics.Calls);
        Assert.Equal(new Dictionary<string, string> { ["adPattern"] = "2", ["adShowOrder"] = "0" }, world.Remote.Defaults);
        Assert.Equal([TimeSpan.Zero], world.Remote.Fetches);
        // Other log lines are filtered out, so only the order of these two is checked.
        List<string> lines = [.. world.Log.Where(l => l is "Enabling data collection." or "Fetching data...")];
        Assert.Equal(["Enabling data collection.", "Fetching data..."], lines);
        AnalyticsManager manager = AnalyticsManager.Instance!;
        Assert.True(manager.AnalyticsInitialized);
        Assert.Equal(DependencyStatus.Available, manager.DependencyStatus);
    }

    [Fact]
    public void Dependencies_that_are_not_available_log_the_error_and_start_nothing()
    {
        // The scene is held back so the status can be set before the manager's check reads it.
        using var world = new ServiceWorld(load: false);
        world.Analytics.Status = DependencyStatus.Missing;
        world.Runtime.LoadSceneNow("Menu");

        // A normal start-up needs two steps; five leave room for a late start to show itself.
        world.Step(5);

        Assert.Equal(["check"], world.Analytics.Calls);
        Assert.Empty(world.Remote.Fetches);
        Assert.Contains("Could not resolve all analytics dependencies: Missing", world.Log);
        Assert.Equal(DependencyStatus.Missing, AnalyticsManager.Instance!.DependencyStatus);
        Assert.False(AnalyticsManager.Instance.AnalyticsInitialized);
    }

    [Fact]
    public void Loading_the_game_scene_and_reloading_it_counts_no_second_session_and_starts_nothing_twice()
    {
        using var world = new ServiceWorld();
        world.Step(3);
        AnalyticsManager first = AnalyticsManager.Instance!;
        AttributionManager attribution = AttributionManager.Instance!;

        world.Runtime.LoadScene("Level1");
        // The step lets the first load take effect, so the next request is a reload of Level1.
        world.Step();
        world.Runtime.LoadScene("Level1");
        world.Step(3);

        Assert.Equal("Level1", world.Runtime.ActiveSceneName);
        Assert.Same(first, AnalyticsManager.Instance);
        Assert.Same(attribution, AttributionManager.Instance);
        Assert.True(first.Exists());
        Assert.Equal(1, world.Saved.GetInt(AnalyticsManager.SessionCountKey));
        Assert.Single(world.Http.Requests);
        Assert.Single(world.Attribution.Connected);
        Assert.Equal(1, world.Social.Inits);
        // With an expected value, Assert.Single counts only the matching entries, so the other
        // recorded calls don't matter.
        Assert.Single(world.Analytics.Calls, "check");
        // The menu's Services object came along; the game scene's copies removed their own objects.
        var managers = new List<AnalyticsManager>();
        world.Runtime.FindAll(managers);
        Assert.Same(first, Assert.Single(managers));
    }

    [Fact]
    public void A_run_that_starts_in_the_game_scene_has_the_managers_too()
    {
        using var world = new ServiceWorld(scene: "Level1");
        world.Step(3);

        Assert.True(AnalyticsManager.Instance.Exists());
        Assert.Single(world.Http.Requests);
        Assert.Single(world.Attribution.Connected);
        Assert.Contains("event " + AnalyticsNames.EventAppOpen, world.Analytics.Calls);
    }

    [Fact]
    public void The_level_events_log_the_level_end_with_the_outcome_then_their_own_named_event_and_login_says_so()
    {
        using var world = new ServiceWorld();
        world.Step(2);
        AnalyticsManager manager = AnalyticsManager.Instance!;
        // Events is a lazy query over the growing call list, so the count is taken now, to skip
        // what start-up logged.
        int before = world.Analytics.Events.Count();

        manager.Analytics_LevelFailed("12");
        manager.Analytics_LevelFinished("3");
        manager.Analytics_Login();

        // Each level call logs two events, the general level end and then one with the level in
        // its name; login logs one, which makes five in all.
        Assert.Equal(
            [$"{AnalyticsNames.EventLevelEnd} {AnalyticsNames.ParameterLevelName}=12 {AnalyticsNames.ParameterSuccess}=Fail", "level_failed_12",
             $"{AnalyticsNames.EventLevelEnd} {AnalyticsNames.ParameterLevelName}=3 {AnalyticsNames.ParameterSuccess}=Success", "level_finished_3",
             AnalyticsNames.EventLogin],
            world.Analytics.Events.Skip(before));
        Assert.Equal("Logging a login event.", world.Log[^1]);
    }
}
