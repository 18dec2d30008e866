using Cannonfall.Engine.Core;
using Cannonfall.Platform;

namespace Cannonfall.Services;

/// <summary>
/// The thin wrapper of the social-network client: starts or activates it, stops game time while the client says the
/// game is hidden (its own screens, or on the desktop a minimised or unfocused window) and gives it back at 1 when
/// the game shows again, and forwards app events. A plain class with a shared instance made on first use;
/// <see cref="UseGame"/> names the game whose client and clock it works with (the social start-up does that).
/// </summary>
public sealed class SocialEventsManager
{
    private static SocialEventsManager? instance;

    private GameRuntime? game;

    private SocialEventsManager()
    {
    }

    public static SocialEventsManager sharedInstance() => instance ??= new SocialEventsManager();

    /// <summary>Forgets the shared instance, as a new process starts (in-process reruns of the game).</summary>
    internal static void ForgetSharedInstance() => instance = null;

    public void UseGame(GameRuntime runtime) => game = runtime;

    private ISocialClient? Client
    {
        get
        {
            if (game is null) return null;
            ISocialClient? client = game.Services.Get<ISocialClient>();
            if (client is null) game.Log.WarningOnce("SocialEventsManager: no social-network client is registered; social start-up and app events are off");
            return client;
        }
    }

    /// <summary>Initialises the social client, or activates the app when it is initialised already.</summary>
    public void initSocialClient()
    {
        if (Client is not { } client) return;
        if (client.IsInitialized) client.ActivateApp();
        else client.Init(InitCallback, OnHideGame);
    }

    private void InitCallback()
    {
        if (Client is not { } client) return;
        if (client.IsInitialized) client.ActivateApp();
        else game!.Log.Info("Failed to initialize the social-network client");
    }

    /// <summary>Game time stops while the game is hidden and runs at 1 when it shows, whatever it was before.</summary>
    private void OnHideGame(bool isGameShown)
    {
        if (game is null) return;
        game.Time.TimeScale = isGameShown ? 1f : 0f;
    }

    /// <summary>Forwards an app event with <paramref name="eventValue"/> as its value.</summary>
    public void logEvent(string eventName, float eventValue, IReadOnlyDictionary<string, object> parameters) =>
        Client?.LogAppEvent(eventName, eventValue, parameters);
}
