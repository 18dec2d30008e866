using Cannonfall.Engine.Logging;

namespace Cannonfall.Platform;

/// <summary>
/// The analytics client: events go to the data server through <see cref="EventUploader"/> once collection is on. It
/// can run when it has an address for events; otherwise the dependency check says <see cref="DependencyStatus.Missing"/>.
/// </summary>
public sealed class ServerAnalytics(EventUploader events, ServiceSettings settings, GameLog log) : IAnalyticsClient
{
    private bool collecting;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        Task.Run(() => settings.EventsUrl is null ? DependencyStatus.Missing : DependencyStatus.Available);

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
