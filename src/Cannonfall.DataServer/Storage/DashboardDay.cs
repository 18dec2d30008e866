namespace Cannonfall.DataServer.Storage;

/// <summary>
/// One day: players who sent a status report, players seen for the first time, launches (status reports), sessions
/// (distinct device and session pairs in events), wave wins and losses (battle reports' Win and Loose added up, plus
/// events named "level_finished_…" and "level_failed_…") and events.
/// </summary>
public sealed record DashboardDay(DateOnly Day, long Players, long NewPlayers, long Launches, long Sessions, long Wins, long Losses, long Events);
