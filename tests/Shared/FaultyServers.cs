namespace Cannonfall.TestSupport;

/// <summary>The ways a data server fails the game, each as a base address to give --server (and what stands behind it).</summary>
public static class FaultyServers
{
    public static readonly string[] Kinds = ["down", "refuses", "slow", "500", "garbage", "tls"];

    /// <summary>Starts what <paramref name="kind"/> needs; the address to use, and the server to dispose (null when nothing listens).</summary>
    public static (string BaseUrl, ScriptedHttpServer? Server) Start(string kind)
    {
        ScriptedHttpServer? server = kind switch
        {
            "down" => null,
            "refuses" => new ScriptedHttpServer(ScriptedHttpServer.Answer.Refuse),
            "slow" => new ScriptedHttpServer(ScriptedHttpServer.Answer.Late(TimeSpan.FromSeconds(10))),
            "500" => new ScriptedHttpServer(new ScriptedHttpServer.Answer(500, "storage on fire")),
            "garbage" => new ScriptedHttpServer(ScriptedHttpServer.Answer.Garbage),
            // HTTPS with a certificate nobody trusts: the game refuses the TLS connection.
            "tls" => new ScriptedHttpServer(ScriptedHttpServer.Answer.Ok(), tls: true),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
        return (server?.BaseUrl.ToString() ?? $"http://127.0.0.1:{ScriptedHttpServer.ClosedPort()}/", server);
    }
}
