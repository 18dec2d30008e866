namespace Cannonfall.Platform;

/// <summary>
/// Where the game's services send, and how long they wait: the settings the launcher read. An address that was
/// refused is null, and nothing is sent there.
/// </summary>
public sealed record ServiceSettings
{
    /// <summary>The base address that <see cref="ServiceSettings"/> gives when no setting says otherwise: our data server on this machine.</summary>
    public static readonly Uri DefaultServerBase = new("http://127.0.0.1:5080/");

    /// <summary>The game-data server's base address, ending in "/"; the reports go to its "quellbarrow/" folder.</summary>
    public Uri? ServerBase { get; init; } = DefaultServerBase;

    /// <summary>Where analytics and social app events are posted in batches.</summary>
    public Uri? EventsUrl { get; init; } = new(DefaultServerBase, "v1/events");

    /// <summary>Where the remote configuration is fetched.</summary>
    public Uri? ConfigUrl { get; init; } = new(DefaultServerBase, "v1/config");

    /// <summary>Where the attribution client connects.</summary>
    public Uri? AttributionUrl { get; init; } = new(DefaultServerBase, "v1/attribution/connect");

    /// <summary>The attribution API key used when the scene leaves the manager's key blank; "" when none is set.</summary>
    public string DefaultAttributionKey { get; init; } = "";

    /// <summary>Longest wait for one request, connection included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long the event client gathers events before it posts them.</summary>
    public TimeSpan EventBatchDelay { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Events held for sending at most; when full the oldest is dropped.</summary>
    public int EventQueueLimit { get; init; } = 1000;

    /// <summary>How long the game waits at exit for requests still under way (and the last events) before it drops them.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Why <paramref name="address"/> may not be sent to, or null when it may: it must be absolute and HTTPS, or plain
    /// HTTP to this machine (a loopback host: localhost, 127.x.x.x, ::1), with no user name or password in it.
    /// </summary>
    public static string? Refusal(Uri address)
    {
        if (!address.IsAbsoluteUri) return "it is not an absolute address";
        if (address.UserInfo.Length > 0) return "it carries a user name or password";
        if (address.Scheme == Uri.UriSchemeHttps) return null;
        if (address.Scheme == Uri.UriSchemeHttp) return address.IsLoopback ? null : "plain http is allowed only to this machine (use https)";
        return $"'{address.Scheme}' is not http or https";
    }

    /// <summary>A key as the log and the state dump may show it: every character but the last four replaced by '*'.</summary>
    public static string Masked(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        if (key.Length <= 4) return new string('*', key.Length);
        return string.Concat(new string('*', key.Length - 4), key.AsSpan(key.Length - 4));
    }
}
