namespace Cannonfall.DataServer.Storage;

/// <summary>One recent status report, as shown in the dashboard's table.</summary>
public sealed record LatestStatus(long ReceivedAt, string Udid, string? TotalSessions, string? UserLevel, string? UserCoins,
    string? Language, string? Device, string? System, string? Version, string? DomainId);
