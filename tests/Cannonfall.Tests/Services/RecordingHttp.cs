using Cannonfall.Platform;

namespace Cannonfall.Tests.Services;

/// <summary>An HTTP client that sends nothing: it keeps each request's URL and reply handler for the test to answer.</summary>
public sealed class RecordingHttp : IHttpRequests
{
    public List<(string Url, Action<HttpReply> OnReply)> Requests { get; } = [];

    public IEnumerable<string> Urls => Requests.Select(r => r.Url);

    public void BeginGet(string url, Action<HttpReply> onReply) => Requests.Add((url, onReply));
}
