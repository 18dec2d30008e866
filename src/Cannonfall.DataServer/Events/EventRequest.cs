using System.Text.Json.Serialization;

namespace Cannonfall.DataServer.Events;

/// <summary>One event of an <see cref="EventBatchRequest"/>, as sent.</summary>
public sealed class EventRequest
{
    [JsonPropertyName("name")] public string? Name { get; set; }

    /// <summary>When the event happened on the device, Unix milliseconds.</summary>
    [JsonPropertyName("time")] public long? Time { get; set; }

    [JsonPropertyName("session")] public string? Session { get; set; }

    [JsonPropertyName("parameters")] public Dictionary<string, string?>? Parameters { get; set; }
}
