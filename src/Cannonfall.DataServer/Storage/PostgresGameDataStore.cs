using System.Data.Common;
using Npgsql;

namespace Cannonfall.DataServer.Storage;

/// <summary>
/// PostgreSQL storage, for several stateless servers behind a load balancer: each server has its own writers and
/// pooled readers on the shared database, and migrations take an advisory lock so servers starting together do
/// not race.
/// </summary>
public sealed class PostgresGameDataStore : SqlGameDataStore
{
    // An arbitrary constant that names this schema's migration lock among the database's advisory locks.
    private const long MigrationLock = 0x43616e6e6f6e66; // "Cannonf"

    private readonly NpgsqlDataSource _source;
    private readonly int _writers;

    public PostgresGameDataStore(string connectionString, int writers, ILogger log)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        Description = $"PostgreSQL database {builder.Database} on {builder.Host}:{builder.Port}";
        _source = NpgsqlDataSource.Create(builder);
        _writers = Math.Clamp(writers, 1, 64);
        Log = log;
    }

    public override string Description { get; }

    public override string Engine => "PostgreSQL";

    protected override string IdColumnType => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override int Writers => _writers;

    protected override string IntegerOrZero(string column) =>
        $"(CASE WHEN {column} ~ '^[0-9]{{1,9}}$' THEN CAST({column} AS BIGINT) ELSE 0 END)";

    protected override async Task<DbConnection> OpenReaderAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override async Task<DbConnection> OpenWriterAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) =>
        ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@lock)", ct, ("@lock", MigrationLock));

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        await _source.DisposeAsync();
    }
}
