namespace Cannonfall.DataServer;

/// <summary>
/// The server's settings, bound from the "DataServer" section (appsettings.json, then environment variables such as
/// <c>DataServer__AdminToken</c>, then <c>--DataServer:Key=Value</c> on the command line; the last one wins).
/// Secrets here (the admin token, the attribution keys, the PostgreSQL password) are never logged.
/// </summary>
public sealed class DataServerOptions
{
    public const string Section = "DataServer";

    /// <summary>Folder of the SQLite database file; blank means $XDG_DATA_HOME/Cannonfall.DataServer, else ~/.local/share/Cannonfall.DataServer.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>When set, storage is this PostgreSQL database instead of the SQLite file.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Bearer token that allows changing remote values; blank turns changes off. At least 16 characters.</summary>
    public string? AdminToken { get; set; }

    /// <summary>Attribution API keys that <c>POST /v1/attribution/connect</c> accepts.</summary>
    public string[] AttributionKeys { get; set; } = [];

    /// <summary>The game folders whose report URLs are served (the first path segment of a report URL).</summary>
    public string[] Folders { get; set; } = [];

    /// <summary>Remote values a new database starts with; changes made later through the admin endpoints win.</summary>
    public Dictionary<string, string> RemoteValues { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Remote addresses of reverse proxies or load balancers whose X-Forwarded-For is believed.</summary>
    public string[] KnownProxies { get; set; } = [];

    public LimitOptions Limits { get; set; } = new();

    public RateLimitOptions RateLimit { get; set; } = new();

    public SqliteOptions Sqlite { get; set; } = new();

    public PostgresOptions Postgres { get; set; } = new();

    public sealed class LimitOptions
    {
        /// <summary>Longest query string of a report, in characters (after the "?").</summary>
        public int MaxQueryLength { get; set; } = 4096;

        /// <summary>Most parameters in one report.</summary>
        public int MaxParameters { get; set; } = 64;

        /// <summary>Longest parameter or event value, in characters after decoding.</summary>
        public int MaxValueLength { get; set; } = 256;

        /// <summary>Largest request body, in bytes.</summary>
        public long MaxBodyBytes { get; set; } = 1024 * 1024;

        /// <summary>Most events in one batch.</summary>
        public int MaxEventsPerBatch { get; set; } = 500;

        /// <summary>Most parameters on one event.</summary>
        public int MaxEventParameters { get; set; } = 25;

        /// <summary>Longest remote value ("LevelData" can be a whole level description), in characters.</summary>
        public int MaxRemoteValueLength { get; set; } = 65536;
    }

    public sealed class RateLimitOptions
    {
        /// <summary>Requests a second one client address may make on average; 0 turns rate limiting off.</summary>
        public int PermitsPerSecond { get; set; } = 100;

        /// <summary>Requests one client address may make at once above the average.</summary>
        public int Burst { get; set; } = 200;
    }

    public sealed class SqliteOptions
    {
        /// <summary>SQLite's synchronous setting for the writer: FULL (every commit reaches the disk) or NORMAL.</summary>
        public string Synchronous { get; set; } = "FULL";
    }

    public sealed class PostgresOptions
    {
        /// <summary>Connections that write in parallel (each commits groups of pending writes).</summary>
        public int Writers { get; set; } = 8;
    }
}
