namespace Cannonfall.DataServer.Storage;

/// <summary>What became of a batch: stored now, or stored before (a retry) and left alone.</summary>
public sealed record EventBatchResult(bool Duplicate, int Stored);
