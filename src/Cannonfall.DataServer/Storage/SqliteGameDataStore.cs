using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Cannonfall.DataServer.Storage;

/// <summary>
/// The embedded storage: one SQLite file in WAL mode, so readers never wait for the writer. One connection writes
/// (SQLite takes one writer at a time), committing groups of pending writes; readers take pooled connections.
/// </summary>
public sealed class SqliteGameDataStore : SqlGameDataStore
{
    public const string FileName = "gamedata.db";

    private readonly string _connectionString;
    private readonly string _synchronous;

    /// <param name="synchronous">SQLite's synchronous level for the writer: "FULL" or "NORMAL".</param>
    public SqliteGameDataStore(string directory, string synchronous, ILogger log)
    {
        if (synchronous is not ("FULL" or "NORMAL"))
            throw new ArgumentException($"DataServer:Sqlite:Synchronous must be FULL or NORMAL, not \"{synchronous}\"", nameof(synchronous));
        Directory.CreateDirectory(directory);
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(directory, FileName));
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        _synchronous = synchronous;
        Log = log;
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override string Description => $"SQLite file {Path}";

    public override string Engine => "SQLite";

    protected override string IdColumnType => "INTEGER PRIMARY KEY";

    protected override int Writers => 1;

    protected override string IntegerOrZero(string column) =>
        $"(CASE WHEN length({column}) BETWEEN 1 AND 9 AND {column} NOT GLOB '*[^0-9]*' THEN CAST({column} AS INTEGER) ELSE 0 END)";

    protected override async Task<DbConnection> OpenReaderAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct);
        return connection;
    }

    protected override async Task<DbConnection> OpenWriterAsync(CancellationToken ct)
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(ct);
            // WAL is kept in the file; synchronous and the busy timeout belong to the connection.
            await ExecuteAsync(connection, null, $"PRAGMA journal_mode = WAL; PRAGMA synchronous = {_synchronous}; PRAGMA busy_timeout = 10000", ct);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    // The migration's transaction is BEGIN IMMEDIATE (Microsoft.Data.Sqlite's default), which already holds the write lock.
    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) => Task.CompletedTask;
}
