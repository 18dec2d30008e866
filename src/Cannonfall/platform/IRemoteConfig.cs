namespace Cannonfall.Platform;

/// <summary>
/// The remote-configuration client: string values by key, from defaults the game sets and values fetched from the
/// service. Fetched values take effect only when activated. Called on the main loop, apart from the fetch's task.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>The value of every key that has no fetched value.</summary>
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);

    /// <summary>
    /// Asks the service for its values, unless a fetch within the last <paramref name="cacheExpiration"/> already did
    /// (zero: always ask). The task ends canceled (the game is closing), faulted (no usable answer) or completed, on
    /// any thread.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the ones read; false when there was nothing new to activate.</summary>
    bool Activate();

    /// <summary>The string form of the key's value: the activated fetched value, else the default, else "".</summary>
    string GetValue(string key);
}
