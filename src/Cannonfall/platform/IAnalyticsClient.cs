namespace Cannonfall.Platform;

/// <summary>
/// The analytics service client. Called on the main loop; nothing it does waits for the network. Events logged
/// while collection is off are dropped.
/// </summary>
public interface IAnalyticsClient
{
    /// <summary>Checks that the client can run. The task may end on any thread; its result is the status.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>After this long without an event, the next event starts a new session.</summary>
    void SetSessionTimeoutDuration(TimeSpan timeout);

    /// <summary>Logs an event, with no parameters or with (name, value) pairs; sent later, nothing comes back.</summary>
    void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters);
}
