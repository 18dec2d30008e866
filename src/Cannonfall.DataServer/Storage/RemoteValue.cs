namespace Cannonfall.DataServer.Storage;

/// <summary>A stored remote value and when it was last set (Unix milliseconds).</summary>
public sealed record RemoteValue(string Value, long UpdatedAt);
