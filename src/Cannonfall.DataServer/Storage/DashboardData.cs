namespace Cannonfall.DataServer.Storage;

/// <summary>The dashboard's figures. Days are UTC days of the time the server received the data.</summary>
public sealed record DashboardData(
    long PlayersTotal,
    long AttributionConnections,
    IReadOnlyList<DashboardDay> Days,
    IReadOnlyList<LatestStatus> Latest,
    IReadOnlyDictionary<string, RemoteValue> RemoteValues);

/// <summary>
/// One day: players who sent a status report, players seen for the first time, launches (status reports), sessions
/// (distinct device and session pairs in events), wave wins and losses (battle reports' Win and Loose added up, plus
/// events named "level_finished_…" and "level_failed_…") and events.
/// </summary>
public sealed record DashboardDay(DateOnly Day, long Players, long NewPlayers, long Launches, long Sessions, long Wins, long Losses, long Events);

/// <summary>One recent status report, as shown in the dashboard's table.</summary>
public sealed record LatestStatus(long ReceivedAt, string Udid, string? TotalSessions, string? UserLevel, string? UserCoins,
    string? Language, string? Device, string? System, string? Version, string? DomainId);
