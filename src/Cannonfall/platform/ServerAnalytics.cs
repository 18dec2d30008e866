using Cannonfall.Engine.Logging;

namespace Cannonfall.Platform;

/// <summary>
/// The analytics client: events go to the data server through <see cref="EventUploader"/> once collection is on. It
/// needs nothing it could lack, so its dependency check is already done when asked and says
/// <see cref="DependencyStatus.Available"/>: the caller's continuation then runs on the next frame, however busy the
/// thread pool is. With no address for events, what it collects goes nowhere.
/// </summary>
public sealed class ServerAnalytics(EventUploader events, GameLog log) : IAnalyticsClient
{
    private bool collecting;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public void SetAnalyticsCollectionEnabled(bool enabled) => collecting = enabled;

    public void SetSessionTimeoutDuration(TimeSpan timeout) => events.SessionTimeout = timeout;

    public void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
    {
        if (!collecting) return;
        var pairs = new KeyValuePair<string, string>[parameters.Length];
        for (int i = 0; i < parameters.Length; i++) pairs[i] = new(parameters[i].Name, parameters[i].Value);
        if (events.Add(name, pairs) is { } why) log.WarningOnce($"Analytics: event \"{ServiceText.ForLog(name, 64)}\" is not sent: {why}");
    }
}
