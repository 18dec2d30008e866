using System.Data.Common;
using Cannonfall.DataServer.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Cannonfall.DataServer.Tests.Support;

/// <summary>
/// A throw-away storage for one test: a SQLite file in a fresh folder, or a fresh schema in the PostgreSQL database
/// named by CANNONFALL_TEST_POSTGRES (scripts/test.sh creates one). PostgreSQL tests skip, saying so, when that
/// variable is not set. Tests read what was stored with their own SQL, not through the store.
/// </summary>
public sealed class TestStorage : IAsyncDisposable
{
    public const string PostgresVariable = "CANNONFALL_TEST_POSTGRES";
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    private readonly string? _directory;
    private readonly string? _schema;
    private readonly string? _adminConnectionString;

    private TestStorage(string kind, string? directory, string? schema, string? adminConnectionString, string? connectionString)
    {
        Kind = kind;
        _directory = directory;
        _schema = schema;
        _adminConnectionString = adminConnectionString;
        ConnectionString = connectionString;
    }

    public string Kind { get; }

    /// <summary>The PostgreSQL connection string of this test's schema; null for SQLite.</summary>
    public string? ConnectionString { get; }

    /// <summary>The settings that point a server at this storage.</summary>
    public Dictionary<string, string?> Settings => Kind == Sqlite
        ? new() { ["DataServer:DataDirectory"] = _directory }
        : new() { ["DataServer:PostgresConnectionString"] = ConnectionString };

    public string SqlitePath => Path.Combine(_directory!, SqliteGameDataStore.FileName);

    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    /// <summary>Skips the running test when <paramref name="kind"/> is PostgreSQL and no database was given.</summary>
    public static void SkipUnlessAvailable(string kind) =>
        Skip.If(kind == Postgres && PostgresConnectionString is null,
            $"no PostgreSQL for the storage tests: set {PostgresVariable} to a connection string (scripts/test.sh does, when run as root)");

    public static async Task<TestStorage> CreateAsync(string kind)
    {
        SkipUnlessAvailable(kind);
        if (kind == Sqlite)
        {
            var directory = Directory.CreateTempSubdirectory("cannonfall-data-").FullName;
            return new TestStorage(kind, directory, null, null, null);
        }
        var admin = PostgresConnectionString!;
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync();
        }
        var scoped = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ToString();
        return new TestStorage(kind, null, schema, admin, scoped);
    }

    /// <summary>A store on this storage, migrated, as the server makes it.</summary>
    public async Task<SqlGameDataStore> OpenStoreAsync(IReadOnlyDictionary<string, string>? initialValues = null, long now = 0)
    {
        SqlGameDataStore store = Kind == Sqlite
            ? new SqliteGameDataStore(_directory!, "FULL", NullLogger.Instance)
            : new PostgresGameDataStore(ConnectionString!, 4, NullLogger.Instance);
        await store.MigrateAsync(initialValues ?? new Dictionary<string, string>(), now, CancellationToken.None);
        return store;
    }

    public async Task<DbConnection> OpenAsync()
    {
        DbConnection connection = Kind == Sqlite
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = SqlitePath, Pooling = false }.ToString())
            : new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>Every row of <paramref name="sql"/>, each as column name to value (DBNull as null, numbers as long).</summary>
    public async Task<List<Dictionary<string, object?>>> QueryAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<Dictionary<string, object?>>();
        while (await reader.ReadAsync())
        {
            var row = new Dictionary<string, object?>(StringComparer.Ordinal);
            for (var i = 0; i < reader.FieldCount; i++)
            {
                var value = reader.IsDBNull(i) ? null : reader.GetValue(i);
                row[reader.GetName(i)] = value is int or short or decimal ? Convert.ToInt64(value) : value;
            }
            rows.Add(row);
        }
        return rows;
    }

    public async Task ExecuteAsync(string sql)
    {
        await using var connection = await OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public async Task<long> CountAsync(string table) => (long)(await QueryAsync($"SELECT COUNT(*) AS n FROM {table}"))[0]["n"]!;

    public async ValueTask DisposeAsync()
    {
        if (_directory is not null)
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(_directory, recursive: true); } catch (IOException) { }
        }
        if (_schema is not null)
        {
            await using var connection = new NpgsqlConnection(_adminConnectionString);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", connection);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
