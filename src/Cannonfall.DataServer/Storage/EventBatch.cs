namespace Cannonfall.DataServer.Storage;

/// <summary>A checked batch of analytics events from one device.</summary>
public sealed record EventBatch(string DeviceId, string BatchId, IReadOnlyList<StoredEvent> Events);

/// <summary>One checked event; <paramref name="ParametersJson"/> is a JSON object of strings, or null when it has none.</summary>
public sealed record StoredEvent(string Name, long Time, string Session, string? ParametersJson);

/// <summary>What became of a batch: stored now, or stored before (a retry) and left alone.</summary>
public sealed record EventBatchResult(bool Duplicate, int Stored);
