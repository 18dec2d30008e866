namespace Cannonfall.DataServer.Storage;

/// <summary>A checked batch of analytics events from one device.</summary>
public sealed record EventBatch(string DeviceId, string BatchId, IReadOnlyList<StoredEvent> Events);
