/*
 * Exercises the report, configuration and attribution clients over HTTP and checks both what the
 * server received and what the caller or the log got back. Each test scripts a server's answers,
 * builds a ServiceConnections on its address through Connect and hands that to the client under
 * test. Log lines end up in one capture sink, which the failure and attribution tests read as the
 * result. Replies arrive on other threads, so tests await the task or poll with WaitFor before
 * asserting. The connections are declared after the server and are therefore disposed before it.
 */
using System.Text.Json;
using Cannonfall.Engine.Logging;
using Cannonfall.Platform;
using Cannonfall.TestSupport;

namespace Cannonfall.Tests.Platform;

/// <summary>The report, remote-configuration and attribution clients against a scripted server.</summary>
public sealed class ClientTests
{
    /// <summary>
    /// Starts empty for each test case, since xUnit creates a new instance each time, so a test can
    /// demand exactly one line or none.
    /// </summary>
    private readonly CaptureLogSink capture = new();

    /// <summary>
    /// Both service addresses are resolved against the server's base address, so the paths a test
    /// expects begin with /v1/. Tests shorten or lengthen the two timeouts to choose which limit is
    /// reached first.
    /// </summary>
    private ServiceConnections Connect(ScriptedHttpServer? server, TimeSpan? timeout = null, TimeSpan? closeTimeout = null)
    {
        Uri base_ = server?.BaseUrl ?? new Uri("http://127.0.0.1:9/");
        return new ServiceConnections(new ServiceSettings
        {
            ServerBase = base_,
            ConfigUrl = new Uri(base_, "v1/config"),
            AttributionUrl = new Uri(base_, "v1/attribution/connect"),
            RequestTimeout = timeout ?? TimeSpan.FromSeconds(5),
            CloseTimeout = closeTimeout ?? TimeSpan.FromSeconds(5),
        }, new GameLog(capture));
    }

    /// <summary>
    /// SpinUntil returns false when time runs out, which fails the assertion instead of hanging the
    /// run. The 15 s exceed the default request timeout of 5 s, so a client's own timeout can show
    /// first.
    /// </summary>
    private static void WaitFor(Func<bool> done) => Assert.True(SpinWait.SpinUntil(done, TimeSpan.FromSeconds(15)), "timed out");

    [Fact]
    public void A_report_goes_out_as_one_bare_GET_and_its_reply_comes_back_off_the_main_thread()
    {
        using var server = new ScriptedHttpServer(new ScriptedHttpServer.Answer(201, "created"));
        using ServiceConnections connections = Connect(server);
        var client = new HttpReportClient(connections);
        int caller = Environment.CurrentManagedThreadId;
        HttpReply? reply = null;
        int replyThread = 0;

        // The callback stores the thread before the reply, because the wait below ends as soon as
        // the reply is seen.
        client.BeginGet(server.BaseUrl + "quellbarrow/send_unpaid_user_current_status?udid=abc&c5=R%26D%232(100%25pure)&c6=Linux/1,2+ü&c9=0,0",
            r => { replyThread = Environment.CurrentManagedThreadId; reply = r; });
        WaitFor(() => reply is not null);

        ScriptedHttpServer.Request request = Assert.Single(server.Requests);
        Assert.Equal("GET", request.Method);
        // Escapes already in the address stay as they are: %26 does not turn into %2526. Only the
        // ü changes, into its UTF-8 bytes %C3%BC.
        Assert.Equal("/quellbarrow/send_unpaid_user_current_status?udid=abc&c5=R%26D%232(100%25pure)&c6=Linux/1,2+%C3%BC&c9=0,0", request.Target);
        Assert.Equal("", request.Body);
        // The connection and traceparent headers are left out of the comparison because the HTTP
        // stack may add them itself; beyond those only host is allowed.
        Assert.Equal(["host"], request.Headers.Keys.Where(k => k is not ("connection" or "traceparent")));
        Assert.Equal(new HttpReply(201, "created"), reply);
        Assert.NotEqual(caller, replyThread);
    }

    [Fact]
    public async Task The_remote_values_come_with_their_ETag_and_an_unchanged_configuration_answers_304_and_keeps_them()
    {
        // The script answers by request header: without the tag it sends the values and their
        // ETag, with the matching tag a bare 304.
        using var server = new ScriptedHttpServer(r => r.Headers.TryGetValue("if-none-match", out string? tag) && tag == "\"v1\""
            ? new ScriptedHttpServer.Answer(304)
            : ScriptedHttpServer.Answer.Json("""{"adPattern":"3","adShowOrder":4,"LevelData":{"waves":[1]},"gone":null}""") with { Headers = new Dictionary<string, string> { ["ETag"] = "\"v1\"" } });
        using ServiceConnections connections = Connect(server);
        var config = new ServerRemoteConfig(connections);
        config.SetDefaults(new Dictionary<string, string> { ["adPattern"] = "2", ["gone"] = "default" });

        await config.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(10));
        // A fetch alone changes nothing visible; the default 2 holds until Activate puts the
        // fetched 3 in place.
        Assert.Equal("2", config.GetValue("adPattern"));
        Assert.True(config.Activate());
        (string, string, string, string, string) values = (config.GetValue("adPattern"), config.GetValue("adShowOrder"), config.GetValue("LevelData"), config.GetValue("gone"), config.GetValue("none"));
        // Values come back as text: the number 4 as "4" and the object as its raw JSON. The JSON
        // null for "gone" does not hide the default.
        Assert.Equal(("3", "4", """{"waves":[1]}""", "default", ""), values);

        await config.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(10));
        // A 304 still counts as a fetch to activate, so this returns true although the values are
        // the same. The last call in the test returns false because no fetch came in between.
        Assert.True(config.Activate());
        Assert.Equal(values, (config.GetValue("adPattern"), config.GetValue("adShowOrder"), config.GetValue("LevelData"), config.GetValue("gone"), config.GetValue("none")));
        // The first request carries no tag and the second sends back the one received, so both
        // fetches really reached the server.
        Assert.Equal([null, "\"v1\""], server.Requests.Select(r => r.Headers.GetValueOrDefault("if-none-match")));
        Assert.False(config.Activate());
    }

    /// <summary>
    /// Each row pairs a kind of failure, turned into a server script by the test, with the reason
    /// the log line must give.
    /// </summary>
    public static TheoryData<string, string> BadAnswers() => new()
    {
        { "500", "the server answered 500 storage on fire" },
        { "array", "the answer is JSON but not an object (Array)" },
        { "text", "the answer is not JSON" },
        { "slow", "no answer within 0.5 s" },
        { "down", "the connection was refused" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task A_fetch_without_a_usable_answer_faults_with_one_line_naming_the_address_and_why(string kind, string why)
    {
        using ScriptedHttpServer? server = kind == "down" ? null : new ScriptedHttpServer(kind switch
        {
            "500" => new ScriptedHttpServer.Answer(500, "storage on fire"),
            "array" => ScriptedHttpServer.Answer.Json("[1,2]"),
            "text" => new ScriptedHttpServer.Answer(200, "adPattern=3"),
            _ => ScriptedHttpServer.Answer.Late(TimeSpan.FromSeconds(5)),
        });
        using ServiceConnections connections = kind == "down"
            ? new ServiceConnections(new ServiceSettings { ConfigUrl = new Uri($"http://127.0.0.1:{ScriptedHttpServer.ClosedPort()}/v1/config") }, new GameLog(capture))
            : Connect(server, timeout: TimeSpan.FromSeconds(0.5));
        // The default is set so that the end of the test can show it survives the failed fetch.
        var config = new ServerRemoteConfig(connections);
        config.SetDefaults(new Dictionary<string, string> { ["adPattern"] = "2" });

        Task fetch = config.FetchAsync(TimeSpan.Zero);
        await Assert.ThrowsAnyAsync<Exception>(() => fetch.WaitAsync(TimeSpan.FromSeconds(10)));

        // Checked on the fetch itself, because WaitAsync would also throw if its own 10 s ran out
        // while the fetch was still pending.
        Assert.True(fetch.IsFaulted);
        string line = Assert.Single(capture.Lines);
        // Only the start of the line is compared, so further detail may follow the reason.
        Assert.StartsWith($"Remote configuration: fetch from {connections.Settings.ConfigUrl} failed: {why}", line);
        Assert.False(config.Activate());
        Assert.Equal("2", config.GetValue("adPattern"));
    }

    [Fact]
    public void A_fetch_still_waiting_when_the_game_closes_ends_canceled()
    {
        using var server = new ScriptedHttpServer(ScriptedHttpServer.Answer.Late(TimeSpan.FromSeconds(10)));
        using ServiceConnections connections = Connect(server, timeout: TimeSpan.FromSeconds(30), closeTimeout: TimeSpan.FromMilliseconds(200));
        var config = new ServerRemoteConfig(connections);
        Task fetch = config.FetchAsync(TimeSpan.Zero);
        // Waits until the server has the request, so that Close meets a fetch in flight and not
        // one that has yet to be sent.
        WaitFor(() => server.Requests.Count == 1);

        connections.Close();

        WaitFor(() => fetch.IsCompleted);
        // The answer is due after 10 s and the request timeout is 30 s, so the close is what ends
        // the fetch. It counts as canceled, not faulted, and leaves no log line.
        Assert.True(fetch.IsCanceled);
        Assert.Empty(capture.Lines);
    }

    [Theory]
    [InlineData(200, "Attribution: connected (key ****************************A1EY)")]
    [InlineData(401, "Attribution: the server did not accept the API key ****************************A1EY")]
    [InlineData(503, "Attribution: not connected (key ****************************A1EY): the server answered 503 busy")]
    public void The_attribution_client_posts_its_key_and_device_and_logs_the_outcome_with_the_key_masked(int status, string line)
    {
        const string key = "Q7RMZ2K9WD4XHC6TPB8NLF3VJ5GSA1EY";
        using var server = new ScriptedHttpServer(new ScriptedHttpServer.Answer(status, status == 503 ? "busy" : "{}"));
        using ServiceConnections connections = Connect(server);

        new ServerAttribution(connections, "device-1").GetClient(key).Connect();
        // The test has no task or callback to wait on here, so the outcome line in the log serves
        // as the signal that the exchange is over.
        WaitFor(() => capture.Lines.Count == 1);

        ScriptedHttpServer.Request request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/v1/attribution/connect"), (request.Method, request.Target));
        using JsonDocument body = JsonDocument.Parse(request.Body);
        // The request body carries the whole key; masking down to the last four characters applies
        // to the log line only.
        Assert.Equal(key, body.RootElement.GetProperty("apiKey").GetString());
        Assert.Equal("device-1", body.RootElement.GetProperty("deviceId").GetString());
        Assert.Equal(line, Assert.Single(capture.Lines));
    }
}
