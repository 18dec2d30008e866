/*
 * Plays the remote-configuration service with a fetch that stays pending until the test ends it.
 * FetchAsync has to come before Complete, Fault or Cancel, which end the task of the latest fetch.
 * Complete just parks its values; GetValue sees them once Activate has made them the active set.
 */
using Cannonfall.Platform;

namespace Cannonfall.Tests.Services;

/// <summary>A remote-configuration client whose fetch the test ends: with values, faulted or canceled.</summary>
public sealed class ScriptedRemoteConfig : IRemoteConfig
{
    private TaskCompletionSource? fetch;
    private Dictionary<string, string>? fetched;
    private Dictionary<string, string> active = [];

    public Dictionary<string, string> Defaults { get; } = [];
    public List<TimeSpan> Fetches { get; } = [];

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        Defaults.Clear();
        foreach (var (k, v) in defaults) Defaults[k] = v;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Fetches.Add(cacheExpiration);
        fetch = new TaskCompletionSource();
        return fetch.Task;
    }

    /// <summary>Ends the fetch with these server values (none: a completed fetch that brought nothing).</summary>
    public void Complete(Dictionary<string, string>? values = null)
    {
        fetched = values ?? [];
        fetch!.SetResult();
    }

    public void Fault() => fetch!.SetException(new InvalidOperationException("no answer"));

    public void Cancel() => fetch!.SetCanceled();

    public bool Activate()
    {
        // One Complete allows one successful Activate. Empty values still count: they return true
        // and replace the active set, so lookups fall back to Defaults.
        if (fetched is null) return false;
        active = fetched;
        fetched = null;
        return true;
    }

    public string GetValue(string key) => active.TryGetValue(key, out string? v) ? v : Defaults.TryGetValue(key, out string? d) ? d : "";
}
