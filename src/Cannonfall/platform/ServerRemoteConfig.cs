using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Cannonfall.Engine.Logging;

namespace Cannonfall.Platform;

/// <summary>
/// The remote configuration from the data server: GET of <see cref="ServiceSettings.ConfigUrl"/>, a JSON object of
/// values, with the last answer's ETag sent as If-None-Match so an unchanged configuration comes back as 304 and the
/// values of the last answer are used again. A fetch that gets no usable answer (no connection, no answer in time,
/// an error status, a body that is not a JSON object) faults, with one log line naming the address and the reason.
/// A value that is a JSON string is taken as it is; any other JSON value as its JSON text. With no address (the
/// settings refused it, and said so) a fetch completes at once with nothing fetched, so the defaults are read.
/// One fetch at a time.
/// </summary>
public sealed class ServerRemoteConfig(ServiceConnections connections) : IRemoteConfig
{
    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string>? active;
    private Dictionary<string, string>? fetched;
    private Dictionary<string, string>? lastAnswer;
    private EntityTagHeaderValue? lastTag;
    private DateTimeOffset lastFetchAt = DateTimeOffset.MinValue;

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        this.defaults.Clear();
        foreach (var (key, value) in defaults) this.defaults[key] = value;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Uri? url = connections.Settings.ConfigUrl;
        if (url is null) return Task.CompletedTask;
        if (cacheExpiration > TimeSpan.Zero && DateTimeOffset.UtcNow - lastFetchAt < cacheExpiration) return Task.CompletedTask;
        return connections.Start(async token =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                if (lastTag is { } tag) request.Headers.IfNoneMatch.Add(tag);
                using HttpResponseMessage response = await connections.Http.SendAsync(request, token).ConfigureAwait(false);
                if (response.StatusCode == HttpStatusCode.NotModified && lastAnswer is not null)
                {
                    Volatile.Write(ref fetched, lastAnswer);
                }
                else
                {
                    string body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode)
                        throw new RemoteConfigException($"the server answered {(int)response.StatusCode} {ServiceText.ForLog(body, 200)}");
                    Dictionary<string, string> values = Parse(body);
                    lastAnswer = values;
                    lastTag = response.Headers.ETag;
                    Volatile.Write(ref fetched, values);
                }
                lastFetchAt = DateTimeOffset.UtcNow;
                return true;
            }
            catch (Exception e) when (e is RemoteConfigException
                || (ServiceConnections.IsNetworkFailure(e) && !(e is OperationCanceledException && connections.Closed.IsCancellationRequested)))
            {
                string why = e is RemoteConfigException ? e.Message : connections.Describe(e);
                connections.Log.Info($"Remote configuration: fetch from {url} failed: {why}");
                throw new RemoteConfigException(why, e);
            }
        });
    }

    private static Dictionary<string, string> Parse(string body)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new RemoteConfigException($"the answer is JSON but not an object ({doc.RootElement.ValueKind})");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
            return values;
        }
        catch (JsonException e)
        {
            throw new RemoteConfigException($"the answer is not JSON ({e.Message})", e);
        }
    }

    public bool Activate()
    {
        Dictionary<string, string>? next = Interlocked.Exchange(ref fetched, null);
        if (next is null) return false;
        active = next;
        return true;
    }

    public string GetValue(string key)
    {
        if (active is not null && active.TryGetValue(key, out string? value)) return value;
        return defaults.TryGetValue(key, out string? fallback) ? fallback : "";
    }

    private sealed class RemoteConfigException(string message, Exception? inner = null) : Exception(message, inner);
}
