/*
 * Drives the social start-up from both sides: through the handlers the game gave to the scripted
 * client, and through the shared SocialEventsManager. Loading the menu is what calls Init, so the
 * handlers are available as soon as a ServiceWorld is built. The last test puts a
 * LocalSocialClient in place of the scripted one and checks on which frame its callbacks arrive.
 */
using Cannonfall.Platform;
using Cannonfall.Services;

namespace Cannonfall.Tests.Services;

/// <summary>The social start-up: initialise or activate, the hide handler that stops and restores game time, app events.</summary>
public sealed class SocialEventsManagerTests
{
    [Fact]
    public void The_hide_handler_stops_game_time_and_showing_again_sets_it_to_1_whatever_it_was()
    {
        using var world = new ServiceWorld();
        Action<bool> onHideGame = world.Social.HideHandler!;
        // Starts from a scale other than 1, so the test can tell a reset to 1 from a return to the
        // earlier value.
        world.Runtime.Time.TimeScale = 0.25f;

        onHideGame(false);
        Assert.Equal(0f, world.Runtime.Time.TimeScale);
        double stoppedAt = world.Runtime.Time.Time;
        world.Step(10);
        Assert.Equal(stoppedAt, world.Runtime.Time.Time);

        onHideGame(true);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
        onHideGame(true);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Initialised_it_activates_and_not_initialised_it_says_so_and_a_second_start_activates()
    {
        using var world = new ServiceWorld();
        Assert.Equal(1, world.Social.Inits);

        world.Social.InitComplete!();
        Assert.Equal(0, world.Social.Activations);
        Assert.Contains("Failed to initialize the social-network client", world.Log);

        // The second completion gives activation one. The explicit initSocialClient call then
        // finds the client initialised and gives activation two without another Init.
        world.Social.IsInitialized = true;
        world.Social.InitComplete!();
        SocialEventsManager.sharedInstance().initSocialClient();
        Assert.Equal(2, world.Social.Activations);
        Assert.Equal(1, world.Social.Inits);
    }

    [Fact]
    public void An_app_event_goes_to_the_client_with_its_value_present()
    {
        using var world = new ServiceWorld();
        var parameters = new Dictionary<string, object> { ["wave"] = 3 };

        SocialEventsManager.sharedInstance().logEvent("wave_won", 2.5f, parameters);

        var (name, value, sent) = Assert.Single(world.Social.AppEvents);
        Assert.Equal(("wave_won", (float?)2.5f), (name, value));
        Assert.Same(parameters, sent);
    }

    [Fact]
    public void The_local_client_completes_its_start_on_a_later_frame_then_follows_the_window()
    {
        using var world = new ServiceWorld(load: false);
        var window = new FakeWindow();
        using var connections = new ServiceConnections(new ServiceSettings { EventsUrl = null }, world.Runtime.Log);
        var client = new LocalSocialClient(world.Runtime.MainLoop, connections.Events, window, world.Runtime.Log);
        // Must come before the scene loads, because start-up takes the registered client; this
        // later registration takes the place of the scripted one.
        world.Runtime.Services.Register<ISocialClient>(client);
        world.Runtime.LoadSceneNow("Menu");

        Assert.False(client.IsInitialized);
        world.Step();
        Assert.True(client.IsInitialized);

        window.Show(false);
        // The window change has not reached the game yet: the time scale moves from 1 to 0 during
        // the next frame.
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
        world.Step();
        Assert.Equal(0f, world.Runtime.Time.TimeScale);
        window.Show(true);
        world.Step();
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
    }
}
