/*
 * Implements IGameDataStore over plain ADO.NET: migration, report and event writes, remote values
 * and the dashboard's queries. MigrateAsync has to run first, since it creates the tables the
 * other methods use. A write method hands a delegate to the lazily made WriteQueue, which runs it
 * on a SqlSession whose prepared commands are reused by SQL text; parameters are therefore filled
 * by position, and each one must be set again on each call. Reads and the migration bypass the
 * queue and build one-off commands on a connection of their own. DisposeAsync ends the queue
 * first, so a subclass can release its connection source afterwards, as PostgresGameDataStore
 * does.
 */
using System.Data;
using System.Data.Common;
using System.Text;
using Cannonfall.DataServer.Reports;
using Cannonfall.DataServer.Web;

namespace Cannonfall.DataServer.Storage;

/// <summary>
/// The storage written once in SQL that SQLite and PostgreSQL both speak ("@name" parameters, ON CONFLICT,
/// RETURNING, integer division for days); a subclass gives the connections and the few dialect pieces. Every value
/// from outside goes in as a parameter. Writes go through the <see cref="WriteQueue"/>; reads open a pooled connection.
/// </summary>
public abstract class SqlGameDataStore : IGameDataStore
{
    private const long MsPerDay = 86_400_000;
    /// <summary>
    /// At seven parameters a row, a full insert carries 448. The value also bounds how many
    /// different insert texts, and so prepared commands, a session can gather: one for each row
    /// count from 1 to 64.
    /// </summary>
    private const int EventRowsPerInsert = 64;

    private static readonly (string, DbType)[] ReportUpsertParameters =
        [("@udid", DbType.String), ("@at", DbType.Int64), ("@id", DbType.Int64)];

    /// <summary>
    /// Built once per kind, so a session sees the same SQL text each time and finds its prepared
    /// command again.
    /// </summary>
    private readonly Dictionary<ReportKind, (string Sql, (string, DbType)[] Parameters)> _reportInserts;
    /// <summary>
    /// Each kind that can reach AddReportAsync needs an entry here as well as in ReportKind.All;
    /// the lookup throws KeyNotFoundException otherwise.
    /// </summary>
    private readonly Dictionary<ReportKind, string> _playerUpserts;
    private readonly Lazy<WriteQueue> _writes;

    protected SqlGameDataStore()
    {
        _reportInserts = ReportKind.All.ToDictionary(k => k, ReportInsert);
        _playerUpserts = new()
        {
            [ReportKind.Status] = PlayerUpsert("status_reports", "latest_status_id"),
            [ReportKind.Battle] = PlayerUpsert("battle_reports", "latest_battle_id"),
        };
        // Made on first use, when the subclass has finished setting up; exactly once, however many requests race to it.
        _writes = new Lazy<WriteQueue>(() => new WriteQueue(async ct => new SqlSession(await OpenWriterAsync(ct)), Writers, Log));
    }

    public abstract string Description { get; }

    public abstract string Engine { get; }

    /// <summary>The column type of an auto-numbered primary key.</summary>
    protected abstract string IdColumnType { get; }

    /// <summary>How many connections write in parallel.</summary>
    protected abstract int Writers { get; }

    /// <summary>An SQL expression: <paramref name="column"/> as a whole number when it is 1 to 9 decimal digits, else 0.</summary>
    protected abstract string IntegerOrZero(string column);

    /// <summary>An open connection for reading, from the pool.</summary>
    protected abstract Task<DbConnection> OpenReaderAsync(CancellationToken ct);

    /// <summary>An open connection set up for writing.</summary>
    protected abstract Task<DbConnection> OpenWriterAsync(CancellationToken ct);

    /// <summary>Inside the migration transaction: make other servers starting on the same database wait for this one.</summary>
    protected abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct);

    /// <summary>
    /// A subclass sets this in its own constructor, which runs after the base one; the queue reads
    /// it only when first made, so it gets the subclass's logger.
    /// </summary>
    protected ILogger Log { get; init; } = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    /// <summary>
    /// Reading this makes the queue if there is none yet, which is why DisposeAsync looks at
    /// _writes directly.
    /// </summary>
    private WriteQueue Writes => _writes.Value;

    /// <summary>
    /// Schema changes, version rows and initial values share one transaction, so a failure at any
    /// step leaves the database as it was.
    /// </summary>
    public async Task MigrateAsync(IReadOnlyDictionary<string, string> initialValues, long now, CancellationToken ct)
    {
        await using var connection = await OpenWriterAsync(ct);
        await using var tx = await connection.BeginTransactionAsync(ct);
        // Must come before the version is read: a server that waited here then sees the versions
        // the other one committed and does not create the tables a second time.
        await LockForMigrationAsync(connection, tx, ct);
        await ExecuteAsync(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL, applied_at BIGINT NOT NULL)", ct);
        // MAX over an empty table is NULL, which COALESCE turns into 0: a new database counts as
        // version 0.
        var current = Convert.ToInt32(await ScalarAsync(connection, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct));
        if (current > Schema.Versions.Count) throw new SchemaTooNewException(current, Schema.Versions.Count);
        // Version numbers start at 1 and list indexes at 0. With one known version, a new database
        // (0) runs Versions[0] and records 1; at the next start current is 1 and the loop does not
        // run.
        for (var version = current + 1; version <= Schema.Versions.Count; version++)
        {
            foreach (var statement in Schema.Versions[version - 1])
                await ExecuteAsync(connection, tx, statement.Replace("{id}", IdColumnType, StringComparison.Ordinal), ct);
            await ExecuteAsync(connection, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @at)", ct, ("@v", version), ("@at", now));
        }
        // Runs at every start, not only after an upgrade, so a name newly added to the initial
        // values reaches an existing database. DO NOTHING keeps a value that SetRemoteValueAsync
        // has changed since.
        foreach (var (name, value) in initialValues)
            await ExecuteAsync(connection, tx,
                "INSERT INTO remote_values (name, value, updated_at) VALUES (@n, @v, @at) ON CONFLICT (name) DO NOTHING",
                ct, ("@n", name), ("@v", value), ("@at", now));
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Inserts the report, then uses the id the database returns to update its player's row. The
    /// token goes to the queue only; the statements inside take none.
    /// </summary>
    public Task<long> AddReportAsync(ParsedReport report, string folder, long receivedAt, CancellationToken ct)
    {
        // Made before queueing, so no writer is held up by it. A report without extra fields
        // stores NULL rather than an empty object.
        var extra = report.Extra.Count == 0 ? null : JsonText.ObjectOf(report.Extra);
        return Writes.RunAsync(async session =>
        {
            // Positions follow ReportInsert: 0 to 2 are fixed, the kind's columns start at 3 and
            // extra is last.
            var (sql, parameters) = _reportInserts[report.Kind];
            var insert = session.Command(sql, parameters);
            insert.Parameters[0].Value = receivedAt;
            insert.Parameters[1].Value = folder;
            insert.Parameters[2].Value = report.Udid;
            // report.Values must have one entry per column of the kind, in the same order. The
            // command is reused, so a position left unset would keep the previous report's value.
            for (var i = 0; i < report.Values.Length; i++) insert.Parameters[3 + i].Value = report.Values[i] ?? (object)DBNull.Value;
            insert.Parameters[^1].Value = extra ?? (object)DBNull.Value;
            var id = Convert.ToInt64(await insert.ExecuteScalarAsync());

            var upsert = session.Command(_playerUpserts[report.Kind], ReportUpsertParameters);
            SqlSession.Bind(upsert, report.Udid, receivedAt, id);
            await upsert.ExecuteNonQueryAsync();
            return id;
        }, ct);
    }

    /// <summary>
    /// The batch row is inserted first and acts as the claim on the device and batch id; the events
    /// follow only if the claim succeeded. An empty batch is still claimed, so sending it again
    /// reports a duplicate.
    /// </summary>
    public Task<EventBatchResult> AddEventBatchAsync(EventBatch batch, long receivedAt, CancellationToken ct) =>
        Writes.RunAsync(async session =>
        {
            var claim = session.Command(
                "INSERT INTO event_batches (device_id, batch_id, received_at, event_count) VALUES (@d, @b, @at, @n) " +
                "ON CONFLICT (device_id, batch_id) DO NOTHING RETURNING id",
                [("@d", DbType.String), ("@b", DbType.String), ("@at", DbType.Int64), ("@n", DbType.Int32)]);
            SqlSession.Bind(claim, batch.DeviceId, batch.BatchId, receivedAt, batch.Events.Count);
            // On a conflict DO NOTHING inserts no row, RETURNING then yields none, and the scalar
            // is null: the batch is already stored.
            if (await claim.ExecuteScalarAsync() is not { } batchRef || batchRef is DBNull)
                return new EventBatchResult(Duplicate: true, Stored: 0);

            // Splits the batch into multi-row inserts: 150 events go in as 64, 64 and 22 rows.
            for (var start = 0; start < batch.Events.Count; start += EventRowsPerInsert)
            {
                var rows = Math.Min(EventRowsPerInsert, batch.Events.Count - start);
                var insert = session.Command(EventInsert(rows), EventInsertParameters(rows));
                for (var r = 0; r < rows; r++)
                {
                    var e = batch.Events[start + r];
                    // Index of the row's first parameter; row 2 starts at 14. The seven offsets
                    // below must keep the order of EventInsertParameters.
                    var p = r * 7;
                    insert.Parameters[p].Value = batchRef;
                    insert.Parameters[p + 1].Value = batch.DeviceId;
                    insert.Parameters[p + 2].Value = e.Session;
                    insert.Parameters[p + 3].Value = e.Name;
                    insert.Parameters[p + 4].Value = e.Time;
                    insert.Parameters[p + 5].Value = receivedAt;
                    insert.Parameters[p + 6].Value = e.ParametersJson ?? (object)DBNull.Value;
                }
                await insert.ExecuteNonQueryAsync();
            }
            return new EventBatchResult(Duplicate: false, Stored: batch.Events.Count);
        }, ct);

    public async Task<IReadOnlyDictionary<string, RemoteValue>> GetRemoteValuesAsync(CancellationToken ct)
    {
        await using var connection = await OpenReaderAsync(ct);
        return await ReadRemoteValuesAsync(connection, ct);
    }

    /// <summary>
    /// Adds the name or overwrites it without comparing times, so the last write to run wins, even
    /// if its time is the older one.
    /// </summary>
    public Task SetRemoteValueAsync(string name, string value, long now, CancellationToken ct) =>
        Writes.RunAsync(async session =>
        {
            var upsert = session.Command(
                "INSERT INTO remote_values (name, value, updated_at) VALUES (@n, @v, @at) " +
                "ON CONFLICT (name) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
                [("@n", DbType.String), ("@v", DbType.String), ("@at", DbType.Int64)]);
            SqlSession.Bind(upsert, name, value, now);
            return await upsert.ExecuteNonQueryAsync();
        }, ct);

    /// <summary>
    /// Each call adds a row, also for a key already stored, and the dashboard's total counts these
    /// rows. The bind order follows the SQL, not the record's own order.
    /// </summary>
    public Task AddAttributionConnectionAsync(AttributionConnection connection, CancellationToken ct) =>
        Writes.RunAsync(async session =>
        {
            var insert = session.Command(
                "INSERT INTO attribution_connections (received_at, key_sha256, key_last4, device_id) VALUES (@at, @h, @l, @d)",
                [("@at", DbType.Int64), ("@h", DbType.String), ("@l", DbType.String), ("@d", DbType.String)]);
            SqlSession.Bind(insert, connection.ReceivedAt, connection.KeySha256, connection.KeyLast4, connection.DeviceId);
            return await insert.ExecuteNonQueryAsync();
        }, ct);

    /// <summary>
    /// Each query fills some slots of a per-day table, which is then laid out as one entry per
    /// requested day. All queries share one connection and run one after another.
    /// </summary>
    public async Task<DashboardData> GetDashboardAsync(DateOnly firstDay, int days, int latestReports, CancellationToken ct)
    {
        // Days since 1 January 1970, the same number the SQL gets by dividing milliseconds. For 3
        // January 1970 it is 2.
        var fromDay = firstDay.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;
        // Half-open: From is included, To is not. Two days from day 2 run from 172,800,000 up to,
        // but not including, 345,600,000.
        var range = (From: fromDay * MsPerDay, To: (fromDay + days) * MsPerDay);
        await using var connection = await OpenReaderAsync(ct);

        var table = new Dictionary<long, long[]>();
        // Returns the stored row itself, adding a zeroed one for a new day, so changes made by the
        // caller stay in the table.
        long[] Day(long day) => table.TryGetValue(day, out var row) ? row : table[day] = new long[7];
        // Column 0 of the query must be the day number; column i + 1 is added to slots[i].
        async Task ReadDaysAsync(string sql, params int[] slots)
        {
            await using var command = Command(connection, null, sql, ("@from", range.From), ("@to", range.To));
            await using var reader = await command.ExecuteReaderAsync(ct);
            while (await reader.ReadAsync(ct))
            {
                var row = Day(Convert.ToInt64(reader.GetValue(0)));
                // Adds rather than assigns, because events and battle reports both feed slots 4
                // and 5: 3 wins from one and 5 from the other make 8. Convert accepts the
                // different number types the databases return, such as PostgreSQL's numeric for a
                // SUM of BIGINT.
                for (var i = 0; i < slots.Length; i++) row[slots[i]] += reader.IsDBNull(i + 1) ? 0 : Convert.ToInt64(reader.GetValue(i + 1));
            }
        }

        // The divisor must stay equal to MsPerDay, or the day numbers would no longer match
        // fromDay. The range below compares the bare column, so the index on received_at can serve
        // it.
        const string day = "received_at / 86400000";
        const string inRange = "received_at >= @from AND received_at < @to";
        // Slots: 0 players, 1 new players, 2 launches, 3 sessions, 4 wins, 5 losses, 6 events.
        await ReadDaysAsync($"SELECT {day} AS day, COUNT(DISTINCT udid), COUNT(*) FROM status_reports WHERE {inRange} GROUP BY day", 0, 2);
        await ReadDaysAsync("SELECT first_seen_at / 86400000 AS day, COUNT(*) FROM players WHERE first_seen_at >= @from AND first_seen_at < @to GROUP BY day", 1);
        // The day is part of the DISTINCT, so a session with events on both sides of midnight UTC
        // counts once on each day.
        await ReadDaysAsync($"SELECT day, COUNT(*) FROM (SELECT DISTINCT {day} AS day, device_id, session FROM events WHERE {inRange}) AS s GROUP BY day", 3);
        // The prefixes are compared with substr because "_" is a wildcard in LIKE. The lengths 15
        // and 13 must match the literals.
        await ReadDaysAsync(
            $"SELECT {day} AS day, SUM(CASE WHEN substr(name, 1, 15) = 'level_finished_' THEN 1 ELSE 0 END), " +
            $"SUM(CASE WHEN substr(name, 1, 13) = 'level_failed_' THEN 1 ELSE 0 END), COUNT(*) FROM events WHERE {inRange} GROUP BY day", 4, 5, 6);
        // Report values are stored as text, so each goes through IntegerOrZero: "12" adds 12 and
        // "abc" adds 0.
        await ReadDaysAsync(
            $"SELECT {day} AS day, SUM({IntegerOrZero("win")}), SUM({IntegerOrZero("loose")}) FROM battle_reports WHERE {inRange} GROUP BY day", 4, 5);

        var series = new List<DashboardDay>(days);
        for (var d = 0; d < days; d++)
        {
            // A day without any data has no row in the table and appears with zeros, so the series
            // has no gaps.
            var row = table.GetValueOrDefault(fromDay + d) ?? new long[7];
            series.Add(new DashboardDay(firstDay.AddDays(d), row[0], row[1], row[2], row[3], row[4], row[5], row[6]));
        }

        // Reports received in the same millisecond are ordered by id, newest first. Columns are
        // read by position, with c5, c6 and c7 becoming Device, System and Version. The block
        // closes the reader before the connection is used for the next query.
        var latest = new List<LatestStatus>(latestReports);
        await using (var command = Command(connection, null,
            "SELECT received_at, udid, total_sessions, user_level, user_coins, language, c5, c6, c7, domain_id " +
            "FROM status_reports ORDER BY received_at DESC, id DESC LIMIT @n", ("@n", latestReports)))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            string? Text(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
            while (await reader.ReadAsync(ct))
                latest.Add(new LatestStatus(reader.GetInt64(0), reader.GetString(1), Text(reader, 2), Text(reader, 3), Text(reader, 4),
                    Text(reader, 5), Text(reader, 6), Text(reader, 7), Text(reader, 8), Text(reader, 9)));
        }

        // This total and the next cover all stored data, not just the requested days.
        var players = Convert.ToInt64(await ScalarAsync(connection, null, "SELECT COUNT(*) FROM players", ct));
        var attributions = Convert.ToInt64(await ScalarAsync(connection, null, "SELECT COUNT(*) FROM attribution_connections", ct));
        return new DashboardData(players, attributions, series, latest, await ReadRemoteValuesAsync(connection, ct));
    }

    /// <summary>
    /// Tests the reading side only: it opens a reader connection and does not touch the write
    /// queue.
    /// </summary>
    public async Task CheckAsync(CancellationToken ct)
    {
        await using var connection = await OpenReaderAsync(ct);
        await ScalarAsync(connection, null, "SELECT 1", ct);
    }

    public virtual async ValueTask DisposeAsync()
    {
        // A store that never wrote has no queue, and making one just to dispose of it would be
        // pointless.
        if (_writes.IsValueCreated) await _writes.Value.DisposeAsync();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The caller owns the connection. The query has no ORDER BY; the sorted dictionary gives the
    /// names an ordinal order that does not depend on the database's collation.
    /// </summary>
    private static async Task<IReadOnlyDictionary<string, RemoteValue>> ReadRemoteValuesAsync(DbConnection connection, CancellationToken ct)
    {
        var values = new SortedDictionary<string, RemoteValue>(StringComparer.Ordinal);
        await using var command = Command(connection, null, "SELECT name, value, updated_at FROM remote_values");
        await using var reader = await command.ExecuteReaderAsync(ct);
        while (await reader.ReadAsync(ct)) values[reader.GetString(0)] = new RemoteValue(reader.GetString(1), reader.GetInt64(2));
        return values;
    }

    private static (string, (string, DbType)[]) ReportInsert(ReportKind kind)
    {
        var columns = new List<(string Column, string Parameter, DbType Type)>
        {
            ("received_at", "@received_at", DbType.Int64), ("folder", "@folder", DbType.String), ("udid", "@udid", DbType.String),
        };
        columns.AddRange(kind.Columns.Select((c, i) => (c, $"@p{i}", DbType.String)));
        columns.Add(("extra", "@extra", DbType.String));
        var sql = $"INSERT INTO {kind.Table} ({string.Join(", ", columns.Select(c => c.Column))}) " +
                  $"VALUES ({string.Join(", ", columns.Select(c => c.Parameter))}) RETURNING id";
        return (sql, [.. columns.Select(c => (c.Parameter, c.Type))]);
    }

    /// <summary>
    /// Counts the report on its player and points the player at it when it is the newest; several servers may
    /// commit reports of one player out of order, so first and last seen move only outwards.
    /// </summary>
    private static string PlayerUpsert(string countColumn, string latestColumn) =>
        $"INSERT INTO players (udid, first_seen_at, last_seen_at, status_reports, battle_reports, {latestColumn}) " +
        $"VALUES (@udid, @at, @at, {(countColumn == "status_reports" ? "1, 0" : "0, 1")}, @id) " +
        "ON CONFLICT (udid) DO UPDATE SET " +
        "first_seen_at = CASE WHEN excluded.first_seen_at < players.first_seen_at THEN excluded.first_seen_at ELSE players.first_seen_at END, " +
        "last_seen_at = CASE WHEN excluded.last_seen_at > players.last_seen_at THEN excluded.last_seen_at ELSE players.last_seen_at END, " +
        $"{countColumn} = players.{countColumn} + 1, " +
        $"{latestColumn} = CASE WHEN players.{latestColumn} IS NULL OR excluded.last_seen_at >= players.last_seen_at " +
        $"THEN excluded.{latestColumn} ELSE players.{latestColumn} END";

    private static string EventInsert(int rows)
    {
        var sql = new StringBuilder("INSERT INTO events (batch_ref, device_id, session, name, event_time, received_at, parameters) VALUES ");
        for (var r = 0; r < rows; r++)
        {
            if (r > 0) sql.Append(", ");
            sql.Append($"(@r{r}b, @r{r}d, @r{r}s, @r{r}n, @r{r}t, @r{r}a, @r{r}p)");
        }
        return sql.ToString();
    }

    /// <summary>
    /// Keeps the order of the columns in EventInsert, since AddEventBatchAsync fills the values by
    /// index.
    /// </summary>
    private static (string, DbType)[] EventInsertParameters(int rows)
    {
        var parameters = new (string, DbType)[rows * 7];
        for (var r = 0; r < rows; r++)
        {
            parameters[r * 7] = ($"@r{r}b", DbType.Int64);
            parameters[r * 7 + 1] = ($"@r{r}d", DbType.String);
            parameters[r * 7 + 2] = ($"@r{r}s", DbType.String);
            parameters[r * 7 + 3] = ($"@r{r}n", DbType.String);
            parameters[r * 7 + 4] = ($"@r{r}t", DbType.Int64);
            parameters[r * 7 + 5] = ($"@r{r}a", DbType.Int64);
            parameters[r * 7 + 6] = ($"@r{r}p", DbType.String);
        }
        return parameters;
    }

    /// <summary>
    /// Makes a command for a single use, which the caller must dispose of; SqlSession.Command is
    /// the counterpart for repeated writes. No DbType is set, so the provider infers it from the
    /// value.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    protected static async Task ExecuteAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct,
        params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, tx, sql, parameters);
        await command.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Gives the first column of the first row, or null when the query returns no row; a database
    /// NULL arrives as DBNull.
    /// </summary>
    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var command = Command(connection, tx, sql);
        return await command.ExecuteScalarAsync(ct);
    }
}
