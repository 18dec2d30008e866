using Cannonfall.DataServer.Reports;

namespace Cannonfall.DataServer.Storage;

/// <summary>
/// The schema, one list of statements per version, written once for both databases: "{id}" stands for the dialect's
/// auto-numbered primary key. Times are Unix milliseconds (BIGINT); report values are TEXT exactly as received.
/// A database records the versions applied in schema_version; add a new version at the end, never change an old one.
/// </summary>
public static class Schema
{
    public static IReadOnlyList<IReadOnlyList<string>> Versions { get; } =
    [
        [
            """
            CREATE TABLE players (
                udid TEXT PRIMARY KEY,
                first_seen_at BIGINT NOT NULL,
                last_seen_at BIGINT NOT NULL,
                status_reports BIGINT NOT NULL,
                battle_reports BIGINT NOT NULL,
                latest_status_id BIGINT,
                latest_battle_id BIGINT)
            """,
            "CREATE INDEX players_first_seen ON players (first_seen_at)",
            ReportTable(ReportKind.Status),
            "CREATE INDEX status_reports_received ON status_reports (received_at)",
            ReportTable(ReportKind.Battle),
            "CREATE INDEX battle_reports_received ON battle_reports (received_at)",
            """
            CREATE TABLE event_batches (
                id {id},
                device_id TEXT NOT NULL,
                batch_id TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                event_count INTEGER NOT NULL,
                UNIQUE (device_id, batch_id))
            """,
            """
            CREATE TABLE events (
                id {id},
                batch_ref BIGINT NOT NULL,
                device_id TEXT NOT NULL,
                session TEXT NOT NULL,
                name TEXT NOT NULL,
                event_time BIGINT NOT NULL,
                received_at BIGINT NOT NULL,
                parameters TEXT)
            """,
            "CREATE INDEX events_received ON events (received_at)",
            "CREATE TABLE remote_values (name TEXT PRIMARY KEY, value TEXT NOT NULL, updated_at BIGINT NOT NULL)",
            """
            CREATE TABLE attribution_connections (
                id {id},
                received_at BIGINT NOT NULL,
                key_sha256 TEXT NOT NULL,
                key_last4 TEXT NOT NULL,
                device_id TEXT)
            """,
        ],
    ];

    private static string ReportTable(ReportKind kind) =>
        $"CREATE TABLE {kind.Table} (id {{id}}, received_at BIGINT NOT NULL, folder TEXT NOT NULL, udid TEXT NOT NULL, " +
        string.Concat(kind.Columns.Select(c => $"{c} TEXT, ")) + "extra TEXT)";
}
