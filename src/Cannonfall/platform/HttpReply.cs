namespace Cannonfall.Platform;

/// <summary>
/// The end of one HTTP request: the status code and the body read as text, or, when no reply came (no connection,
/// no answer in time, a refused TLS connection, an answer that is not HTTP), <see cref="Failure"/> saying why.
/// </summary>
public sealed record HttpReply(int StatusCode, string Body, string? Failure = null)
{
    public static HttpReply Failed(string why) => new(0, "", why);
}
