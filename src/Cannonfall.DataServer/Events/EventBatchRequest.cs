using System.Text.Json.Serialization;

namespace Cannonfall.DataServer.Events;

/// <summary>The body of POST /v1/events, as sent. Checked by <see cref="EventBatchRules"/> before anything is stored.</summary>
public sealed class EventBatchRequest
{
    /// <summary>Made by the client once per batch and sent again unchanged with every retry of it.</summary>
    [JsonPropertyName("batchId")] public string? BatchId { get; set; }

    [JsonPropertyName("deviceId")] public string? DeviceId { get; set; }

    [JsonPropertyName("events")] public List<EventRequest?>? Events { get; set; }
}
