using System.Text.Json.Serialization;

namespace Cannonfall.DataServer.Events;

/// <summary>The answer to a batch: how many events this request stored, and whether the batch had been stored before.</summary>
public sealed record EventBatchAnswer(
    [property: JsonPropertyName("batchId")] string BatchId,
    [property: JsonPropertyName("stored")] int Stored,
    [property: JsonPropertyName("duplicate")] bool Duplicate);
