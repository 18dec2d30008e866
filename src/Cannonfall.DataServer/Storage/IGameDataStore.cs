using Cannonfall.DataServer.Reports;

namespace Cannonfall.DataServer.Storage;

/// <summary>
/// Where the server keeps what it receives. Every write has been committed when its task ends; a write that could
/// not be committed ends in an exception (a <see cref="System.Data.Common.DbException"/> or
/// <see cref="StorageUnavailableException"/>), never in a quiet loss. Times are Unix milliseconds, UTC.
/// </summary>
public interface IGameDataStore : IAsyncDisposable
{
    /// <summary>Where the data lives, for the start-up log line; holds no password.</summary>
    string Description { get; }

    /// <summary>The database engine's name, for the dashboard: "SQLite" or "PostgreSQL".</summary>
    string Engine { get; }

    /// <summary>
    /// Creates or upgrades the schema and adds the remote values in <paramref name="initialValues"/> that are not yet
    /// stored. Throws <see cref="SchemaTooNewException"/> when the database was made by a newer server.
    /// </summary>
    Task MigrateAsync(IReadOnlyDictionary<string, string> initialValues, long now, CancellationToken ct);

    /// <summary>Stores one report and updates its player's counts and latest report; returns the report's row id.</summary>
    Task<long> AddReportAsync(ParsedReport report, string folder, long receivedAt, CancellationToken ct);

    /// <summary>Stores a batch of events in one transaction, unless a batch with the same device and batch id is stored already.</summary>
    Task<EventBatchResult> AddEventBatchAsync(EventBatch batch, long receivedAt, CancellationToken ct);

    Task<IReadOnlyDictionary<string, RemoteValue>> GetRemoteValuesAsync(CancellationToken ct);

    Task SetRemoteValueAsync(string name, string value, long now, CancellationToken ct);

    Task AddAttributionConnectionAsync(AttributionConnection connection, CancellationToken ct);

    /// <summary>The dashboard's figures for <paramref name="days"/> UTC days starting with <paramref name="firstDay"/>.</summary>
    Task<DashboardData> GetDashboardAsync(DateOnly firstDay, int days, int latestReports, CancellationToken ct);

    /// <summary>Throws when the storage cannot answer a trivial query.</summary>
    Task CheckAsync(CancellationToken ct);
}
