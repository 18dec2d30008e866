namespace Cannonfall.DataServer.Storage;

/// <summary>One checked event; <paramref name="ParametersJson"/> is a JSON object of strings, or null when it has none.</summary>
public sealed record StoredEvent(string Name, long Time, string Session, string? ParametersJson);
