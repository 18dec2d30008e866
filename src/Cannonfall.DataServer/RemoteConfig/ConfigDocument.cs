using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cannonfall.DataServer.Storage;

namespace Cannonfall.DataServer.RemoteConfig;

/// <summary>
/// The body of GET /v1/config: one JSON object from key to string value, keys in ordinal order, and its ETag, a
/// hash of those bytes. Every server behind a load balancer makes the same ETag for the same values, with no
/// counter to share; any change of a value changes it.
/// </summary>
public sealed class ConfigDocument
{
    private ConfigDocument(byte[] body, string etag)
    {
        Body = body;
        ETag = etag;
    }

    public byte[] Body { get; }

    /// <summary>A strong entity tag, quotes included.</summary>
    public string ETag { get; }

    public static ConfigDocument From(IReadOnlyDictionary<string, RemoteValue> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(v => v.Key, StringComparer.Ordinal)) json.WriteString(key, value.Value);
            json.WriteEndObject();
        }
        var body = buffer.ToArray();
        return new ConfigDocument(body, $"\"{Convert.ToHexStringLower(SHA256.HashData(body).AsSpan(0, 16))}\"");
    }

    /// <summary>True when an If-None-Match header names this document's tag (or "*").</summary>
    public bool MatchesAny(string? ifNoneMatch)
    {
        if (string.IsNullOrWhiteSpace(ifNoneMatch)) return false;
        foreach (var part in ifNoneMatch.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // If-None-Match compares weakly: W/"x" matches "x".
            var tag = part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part;
            if (tag == "*" || string.Equals(tag, ETag, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public override string ToString() => Encoding.UTF8.GetString(Body);
}
