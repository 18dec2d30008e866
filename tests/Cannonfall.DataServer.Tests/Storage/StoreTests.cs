/*
 * Tests the store and its write queue directly, with no server in between, once per storage kind.
 * Report builds a parsed report from a few named values and At gives its time of arrival, so a
 * test decides exactly what came in and when. Opening a store creates or updates the schema and
 * fills in default remote values. Several tests therefore open, dispose and open again, or change
 * tables with SQL behind the store's back to reach a state its own methods would not produce.
 */
using System.Diagnostics;
using Cannonfall.DataServer.Reports;
using Cannonfall.DataServer.Storage;
using Cannonfall.DataServer.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cannonfall.DataServer.Tests.Storage;

/// <summary>The storage's own promises, on SQLite and on PostgreSQL.</summary>
public sealed class StoreTests
{
    private static readonly DateOnly FirstDay = new(2026, 12, 1);

    /// <summary>
    /// Gives Unix milliseconds in UTC, whatever the machine's time zone: At(0, 20) is 20:00 on
    /// FirstDay, and At(2) is noon two days later.
    /// </summary>
    private static long At(int day, int hour = 12) =>
        new DateTimeOffset(FirstDay.AddDays(day).ToDateTime(new TimeOnly(hour, 0)), TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// Columns that are not named stay null, like parameters that were not sent. The index is used
    /// unchecked, so each name must be one the kind knows.
    /// </summary>
    private static ParsedReport Report(ReportKind kind, string udid, params (string Name, string Value)[] values)
    {
        var columns = new string?[kind.Columns.Count];
        foreach (var (name, value) in values) columns[kind.IndexOf(name)] = value;
        return new ParsedReport(kind, udid, columns, []);
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task Migrating_again_keeps_the_data_and_records_one_schema_version(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using (var store = await storage.OpenStoreAsync(new Dictionary<string, string> { ["adPattern"] = "2" }))
        {
            await store.AddReportAsync(Report(ReportKind.Status, "p1"), "quellbarrow", At(0), default);
            await store.SetRemoteValueAsync("adPattern", "1", At(0), default);
        }
        // The second opening brings the old default again and a new one. The stored 1 must survive
        // the default 2, while adShowOrder, which had no row yet, comes in with 0.
        await using (var again = await storage.OpenStoreAsync(new Dictionary<string, string> { ["adPattern"] = "2", ["adShowOrder"] = "0" }))
        {
            var values = await again.GetRemoteValuesAsync(default);
            Assert.Equal(("1", "0"), (values["adPattern"].Value, values["adShowOrder"].Value));
        }
        Assert.Equal(1, await storage.CountAsync("status_reports"));
        // Opening twice must not record the migration twice, so a single row with version 1 is
        // left.
        Assert.Equal([1L], (await storage.QueryAsync("SELECT version FROM schema_version")).Select(r => r["version"]));
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task A_database_from_a_newer_server_is_refused_by_name(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        // Opened and closed once just to create the schema, version 1 included; the next statement
        // adds version 7 beside it, as a newer server would have.
        await (await storage.OpenStoreAsync()).DisposeAsync();
        await storage.ExecuteAsync("INSERT INTO schema_version (version, applied_at) VALUES (7, 0)");

        var refused = await Assert.ThrowsAsync<SchemaTooNewException>(() => storage.OpenStoreAsync());

        // Found must be the highest version recorded, 7, and not the 1 that is also in the table.
        Assert.Equal((7, 1), (refused.Found, refused.Known));
        Assert.Contains("schema version 7, newer than the newest this server knows (1)", refused.Message);
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task Concurrent_reports_are_all_stored_and_counted_on_their_players(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();

        // Task.Run lets the calls race on pool threads. Taking i modulo 50 gives each player 2000
        // / 50 = 40 reports, and adding i to the time makes every arrival distinct, so each player
        // has exactly one newest report.
        var ids = await Task.WhenAll(Enumerable.Range(0, 2000).Select(i =>
            Task.Run(() => store.AddReportAsync(Report(ReportKind.Status, $"p{i % 50}", ("Total_Sessions", $"{i}")), "quellbarrow", At(0) + i, default))));

        Assert.Equal(2000, ids.Distinct().Count());
        Assert.Equal(2000, await storage.CountAsync("status_reports"));
        var players = await storage.QueryAsync("SELECT status_reports FROM players");
        Assert.Equal(50, players.Count);
        Assert.All(players, p => Assert.Equal(40L, p["status_reports"]));
        // Reports may be committed in a different order from their times, so the latest one has to
        // be chosen by received_at. For p0 that is number 1950. A player pointing at an older
        // report drops out of the count, which would then be below 50.
        var latestIsNewest = await storage.QueryAsync(
            "SELECT COUNT(*) AS n FROM players p JOIN status_reports s ON s.id = p.latest_status_id WHERE s.received_at = p.last_seen_at");
        Assert.Equal(50L, latestIsNewest[0]["n"]);
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task A_write_that_fails_in_a_group_fails_alone_and_the_others_are_committed(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await (await storage.OpenStoreAsync()).DisposeAsync();
        await using var connection = await storage.OpenAsync();
        // The queue opens its session through this factory, so it writes on a connection of its
        // own.
        var open = new Func<CancellationToken, Task<SqlSession>>(async _ => new SqlSession(await storage.OpenAsync()));
        await using var queue = new WriteQueue(open, 1, NullLogger.Instance);

        // Hold the writer so that everything queued next is committed as one group.
        var gate = new TaskCompletionSource();
        var holding = queue.RunAsync(async _ => { await gate.Task; return 0; }, default);
        // The insert runs before the throw, so a failing write already has a row in the open
        // transaction, and that row must be undone without touching its neighbours.
        Task<int> Insert(string name, bool fail) => queue.RunAsync(async session =>
        {
            var command = session.Command("INSERT INTO remote_values (name, value, updated_at) VALUES (@n, 'v', 0)", [("@n", System.Data.DbType.String)]);
            SqlSession.Bind(command, name);
            await command.ExecuteNonQueryAsync();
            if (fail) throw new InvalidOperationException("this write fails after its insert");
            return 1;
        }, default);
        // All three are queued while the gate is still closed. If it opened sooner, they could be
        // committed separately, and the test would say nothing about a shared group.
        var writes = new[] { Insert("a", false), Insert("b", true), Insert("c", false) };
        gate.SetResult();

        await holding;
        Assert.Equal(1, await writes[0]);
        await Assert.ThrowsAsync<InvalidOperationException>(() => writes[1]);
        Assert.Equal(1, await writes[2]);
        // The missing b shows that its insert was taken back, not merely that its caller got the
        // exception.
        Assert.Equal(["a", "c"], (await storage.QueryAsync("SELECT name FROM remote_values ORDER BY name")).Select(r => r["name"]));
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task The_dashboard_adds_up_each_day_from_reports_batches_and_players(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        // Day 0: p1 launches twice, p2 once; day 2: p1 once, and a battle report with garbled counts.
        await store.AddReportAsync(Report(ReportKind.Status, "p1"), "quellbarrow", At(0, 8), default);
        await store.AddReportAsync(Report(ReportKind.Status, "p1"), "quellbarrow", At(0, 20), default);
        await store.AddReportAsync(Report(ReportKind.Status, "p2"), "quellbarrow", At(0, 9), default);
        await store.AddReportAsync(Report(ReportKind.Status, "p1"), "quellbarrow", At(2), default);
        await store.AddReportAsync(Report(ReportKind.Battle, "p2", ("Win", "3"), ("Loose", "2")), "quellbarrow", At(0), default);
        // Counts that are not plain non-negative numbers of a sensible size add nothing: neither
        // x1 and -4 here nor the ten-digit number below may change day 2 or make the query fail.
        await store.AddReportAsync(Report(ReportKind.Battle, "p2", ("Win", "x1"), ("Loose", "-4")), "quellbarrow", At(2), default);
        await store.AddReportAsync(Report(ReportKind.Battle, "p2", ("Win", "9999999999"), ("Loose", "")), "quellbarrow", At(2), default);
        // The event's own time is 0, so a batch can be placed on its day only by the time it was
        // received.
        StoredEvent E(string name, string session) => new(name, 0, session, null);
        // Day 0 gets 1 win and 1 loss from these events, plus 3 and 2 from the battle report: 4
        // and 3. level_end counts as an event but as neither win nor loss, and the session texts
        // "1" and "2" make two sessions.
        await store.AddEventBatchAsync(new EventBatch("p1", "b1", [E("app_open", "1"), E("level_finished_1", "1"), E("level_failed_2", "1"), E("level_end", "2")]), At(0), default);
        // The batch id b1 was already used by p1; it must still count here, since ids are told
        // apart per device.
        await store.AddEventBatchAsync(new EventBatch("p2", "b1", [E("level_finished_7", "1"), E("level_finished_8", "1")]), At(2), default);
        // Day 5 lies beyond the three days asked for, so this batch must not appear in any of
        // them.
        await store.AddEventBatchAsync(new EventBatch("p2", "b2", [E("app_open", "2")]), At(5), default);

        var data = await store.GetDashboardAsync(FirstDay, 3, 10, default);

        Assert.Equal(2, data.PlayersTotal);
        Assert.Equal(3, data.Days.Count);
        var (d0, d1, d2) = (data.Days[0], data.Days[1], data.Days[2]);
        Assert.Equal(new DashboardDay(FirstDay, Players: 2, NewPlayers: 2, Launches: 3, Sessions: 2, Wins: 4, Losses: 3, Events: 4), d0);
        // A day on which nothing happened still gets its row, filled with zeros, so the days stay
        // consecutive.
        Assert.Equal(new DashboardDay(FirstDay.AddDays(1), 0, 0, 0, 0, 0, 0, 0), d1);
        // Only p1 counts as a player here: p2 sent battle reports and events that day but no
        // status report. Both wins come from p2's events.
        Assert.Equal(new DashboardDay(FirstDay.AddDays(2), Players: 1, NewPlayers: 0, Launches: 1, Sessions: 1, Wins: 2, Losses: 0, Events: 2), d2);
        Assert.Equal(At(2), data.Latest[0].ReceivedAt);
        // Only status reports are listed, newest first: day 2, then 20:00, 9:00 and 8:00 of day 0.
        Assert.Equal(["p1", "p1", "p2", "p1"], data.Latest.Select(l => l.Udid));
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task A_write_the_database_refuses_ends_in_an_error_not_in_a_quiet_loss(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var store = await storage.OpenStoreAsync();
        await store.AddReportAsync(Report(ReportKind.Status, "p1"), "quellbarrow", At(0), default);
        await storage.ExecuteAsync("DROP TABLE status_reports");

        var failed = await Record.ExceptionAsync(() => store.AddReportAsync(Report(ReportKind.Status, "p2"), "quellbarrow", At(0), default));

        // Each database provider throws its own subclass, so the check accepts any DbException.
        Assert.IsAssignableFrom<System.Data.Common.DbException>(failed);
        // p2 must not appear: the player and the report are written together or not at all.
        Assert.Equal(["p1"], (await storage.QueryAsync("SELECT udid FROM players")).Select(r => r["udid"]));
        // The writer opens a fresh connection after a failure and goes on.
        await store.SetRemoteValueAsync("adPattern", "1", 0, default);
        // The store was opened without defaults, so the one row is the value set after the
        // failure.
        Assert.Equal(1, await storage.CountAsync("remote_values"));
    }
}
