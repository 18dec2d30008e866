using System.Net;
using System.Text.Json;

namespace Cannonfall.Platform;

/// <summary>
/// Connects one installation under one API key: POST {"apiKey", "deviceId"} to the data server, from the thread pool.
/// The outcome is one log line, with the key masked to its last four characters.
/// </summary>
public sealed class ServerAttributionClient(ServiceConnections connections, string apiKey, string deviceId) : IAttributionClient
{
    public void Connect()
    {
        Uri? url = connections.Settings.AttributionUrl;
        string key = ServiceSettings.Masked(apiKey);
        // No address: the settings refused it, and said so.
        if (url is null) return;
        connections.Start(async token =>
        {
            try
            {
                using var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["apiKey"] = apiKey, ["deviceId"] = deviceId }));
                content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
                using HttpResponseMessage response = await connections.Http.PostAsync(url, content, token).ConfigureAwait(false);
                string body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                connections.Log.Info(response.StatusCode switch
                {
                    HttpStatusCode.OK => $"Attribution: connected (key {key})",
                    HttpStatusCode.Unauthorized => $"Attribution: the server did not accept the API key {key}",
                    _ => $"Attribution: not connected (key {key}): the server answered {(int)response.StatusCode} {ServiceText.ForLog(body, 200)}",
                });
            }
            catch (Exception e) when (ServiceConnections.IsNetworkFailure(e))
            {
                connections.Log.Info($"Attribution: not connected (key {key}): {connections.Describe(e)}");
            }
            return true;
        });
    }
}
