namespace Cannonfall.Platform;

/// <summary>The social-network service client. Called on the main loop; its handlers are called on the main loop too.</summary>
public interface ISocialClient
{
    bool IsInitialized { get; }

    /// <summary>
    /// Starts the client and returns at once. <paramref name="initComplete"/> is called once, on a later frame; from
    /// then on <paramref name="hideHandler"/> is called with false when the client's own screens (or anything else)
    /// hide the game and with true when it shows again.
    /// </summary>
    void Init(Action initComplete, Action<bool> hideHandler);

    /// <summary>Tells the service the app is active; returns at once.</summary>
    void ActivateApp();

    /// <summary>Sends an app event with an optional value and parameters; returns at once, nothing comes back.</summary>
    void LogAppEvent(string name, float? valueToSum, IReadOnlyDictionary<string, object> parameters);
}
