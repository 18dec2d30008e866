namespace Cannonfall.Platform;

/// <summary>The HTTP client the game-data reports go out through.</summary>
public interface IHttpRequests
{
    /// <summary>
    /// Starts a GET request of <paramref name="url"/> (no body, no extra headers) and returns at once, before anything
    /// goes on the network. <paramref name="onReply"/> is called once, on a thread of the HTTP client (never the main
    /// loop), with the reply, or with why there was none (<see cref="HttpReply.Failure"/>).
    /// </summary>
    void BeginGet(string url, Action<HttpReply> onReply);
}
