namespace Cannonfall.DataServer.Storage;

/// <summary>An accepted attribution connection. The key itself is never stored: its SHA-256 (hex) and last four characters.</summary>
public sealed record AttributionConnection(string KeySha256, string KeyLast4, string? DeviceId, long ReceivedAt);
