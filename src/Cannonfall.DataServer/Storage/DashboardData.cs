namespace Cannonfall.DataServer.Storage;

/// <summary>The dashboard's figures. Days are UTC days of the time the server received the data.</summary>
public sealed record DashboardData(
    long PlayersTotal,
    long AttributionConnections,
    IReadOnlyList<DashboardDay> Days,
    IReadOnlyList<LatestStatus> Latest,
    IReadOnlyDictionary<string, RemoteValue> RemoteValues);
