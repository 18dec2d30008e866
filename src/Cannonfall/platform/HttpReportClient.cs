namespace Cannonfall.Platform;

/// <summary>
/// <see cref="IHttpRequests"/> over the services' HTTP client: the GET goes out from the thread pool, and the reply
/// (any status) or the reason there was none is handed to the reply handler on that thread.
/// </summary>
public sealed class HttpReportClient(ServiceConnections connections) : IHttpRequests
{
    public void BeginGet(string url, Action<HttpReply> onReply)
    {
        ArgumentNullException.ThrowIfNull(onReply);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? address))
        {
            ThreadPool.QueueUserWorkItem(_ => onReply(HttpReply.Failed("the address is not a valid URL")));
            return;
        }
        connections.Start(async token =>
        {
            HttpReply reply;
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                using HttpResponseMessage response = await connections.Http.SendAsync(request, token).ConfigureAwait(false);
                string body = await response.Content.ReadAsStringAsync(token).ConfigureAwait(false);
                reply = new HttpReply((int)response.StatusCode, body);
            }
            catch (Exception e) when (ServiceConnections.IsNetworkFailure(e))
            {
                reply = HttpReply.Failed(connections.Describe(e));
            }
            onReply(reply);
            return reply;
        });
    }
}
