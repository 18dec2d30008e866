using Cannonfall.Platform;

namespace Cannonfall.Tests.Services;

/// <summary>An analytics client whose dependency check answers <see cref="Status"/>; it records every call in order.</summary>
public sealed class ScriptedAnalytics : IAnalyticsClient
{
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    /// <summary>Calls in order: "check", "collection True", "session timeout 00:30:00", "event NAME k=v ...".</summary>
    public List<string> Calls { get; } = [];

    public IEnumerable<string> Events => Calls.Where(c => c.StartsWith("event ", StringComparison.Ordinal)).Select(c => c[6..]);

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Calls.Add("check");
        return Task.FromResult(Status);
    }

    public void SetAnalyticsCollectionEnabled(bool enabled) => Calls.Add($"collection {enabled}");

    public void SetSessionTimeoutDuration(TimeSpan timeout) => Calls.Add($"session timeout {timeout}");

    public void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
    {
        var text = "event " + name;
        foreach (AnalyticsParameter p in parameters) text += $" {p.Name}={p.Value}";
        Calls.Add(text);
    }
}
