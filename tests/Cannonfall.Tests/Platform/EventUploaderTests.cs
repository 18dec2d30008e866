/*
 * Drives the analytics event queue end to end against an HTTP server whose answers the test
 * scripts, then checks the requests that server recorded and the lines that reached the log.
 * Connect sets the batch delay and queue limit that decide when a batch leaves: with a short delay
 * the uploader sends by itself and WaitFor polls for the result, while a ten-minute delay holds
 * the events until Close sends them. Body and Names take the posted JSON apart. xunit makes a new
 * instance for each test case, so the captured lines belong to one case alone.
 */
using System.Text.Json;
using Cannonfall.Engine.Logging;
using Cannonfall.Platform;
using Cannonfall.TestSupport;

namespace Cannonfall.Tests.Platform;

/// <summary>The event batches on their way to a scripted server: retries under one batch id, refusals, the bounded queue, sessions.</summary>
public sealed class EventUploaderTests
{
    private readonly CaptureLogSink capture = new();

    /// <summary>
    /// Without a delay an event may leave as soon as it is added, so a test that needs several
    /// events in one batch must pass one. The nested initializer sets DeviceId on the Events object
    /// the connections already hold, before any event is added.
    /// </summary>
    private ServiceConnections Connect(ScriptedHttpServer server, TimeSpan? batchDelay = null, int queueLimit = 1000) =>
        new(new ServiceSettings
        {
            EventsUrl = new Uri(server.BaseUrl, "v1/events"),
            EventBatchDelay = batchDelay ?? TimeSpan.Zero,
            EventQueueLimit = queueLimit,
            CloseTimeout = TimeSpan.FromSeconds(5),
        }, new GameLog(capture)) { Events = { DeviceId = "device-1" } };

    /// <summary>
    /// Sending runs apart from the test thread, so its result has to be polled for. The 15 seconds
    /// only bound a failing run; the wait ends once the condition holds.
    /// </summary>
    private static void WaitFor(Func<bool> done) => Assert.True(SpinWait.SpinUntil(done, TimeSpan.FromSeconds(15)), "timed out");

    private static JsonElement Body(ScriptedHttpServer.Request request) => JsonDocument.Parse(request.Body).RootElement;

    private static string[] Names(JsonElement body) => [.. body.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()!)];

    [Fact]
    public void A_batch_the_server_cannot_take_now_is_sent_again_with_the_same_id()
    {
        int posts = 0;
        // The answer may be given on another thread than the test's, hence the interlocked count:
        // post 1 gets the 503, post 2 and later are stored.
        using var server = new ScriptedHttpServer(_ => Interlocked.Increment(ref posts) == 1
            ? new ScriptedHttpServer.Answer(503, "busy")
            : ScriptedHttpServer.Answer.Json("""{"stored":2}"""));
        using ServiceConnections connections = Connect(server, batchDelay: TimeSpan.FromMilliseconds(300));

        // Add returns null for an accepted event and the reason as text for a refused one. Both
        // calls are meant to fall within the 300 ms delay and so share a batch.
        Assert.Null(connections.Events.Add("app_open", []));
        Assert.Null(connections.Events.Add("level_end", [new("level_name", "12"), new("success", "Fail")]));
        WaitFor(() => connections.Events.BatchesStored == 1);

        ScriptedHttpServer.Request[] sent = [.. server.Requests];
        Assert.Equal(2, sent.Length);
        Assert.All(sent, r => Assert.Equal(("POST", "/v1/events"), (r.Method, r.Target)));
        // Equal bodies mean the retry repeats the event times as well as the batch id; nothing is
        // built anew for the second post.
        Assert.Equal(sent[0].Body, sent[1].Body);
        JsonElement body = Body(sent[0]);
        Assert.Matches("^[0-9a-f]{32}$", body.GetProperty("batchId").GetString());
        Assert.Equal("device-1", body.GetProperty("deviceId").GetString());
        Assert.Equal(["app_open", "level_end"], Names(body));
        JsonElement end = body.GetProperty("events")[1];
        Assert.Equal("Fail", end.GetProperty("parameters").GetProperty("success").GetString());
        Assert.InRange(end.GetProperty("time").GetInt64(), DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Single(capture.Lines, l => l == "Analytics: a batch of 2 events was not sent (503 busy); trying again");
        Assert.Single(capture.Lines, l => l == "Analytics: events are reaching the server again");
    }

    [Fact]
    public void A_batch_the_server_refuses_is_dropped_with_one_line_and_the_next_batch_has_a_new_id()
    {
        int posts = 0;
        using var server = new ScriptedHttpServer(_ => Interlocked.Increment(ref posts) == 1
            ? new ScriptedHttpServer.Answer(400, "events[0]: name must be ...")
            : ScriptedHttpServer.Answer.Json("{}"));
        using ServiceConnections connections = Connect(server);

        connections.Events.Add("first", []);
        // The refusal has to be seen before the next event is added, or "second" could end up
        // waiting behind a batch that is still on its way.
        WaitFor(() => capture.Lines.Any(l => l.Contains("refused a batch", StringComparison.Ordinal)));
        connections.Events.Add("second", []);
        WaitFor(() => connections.Events.BatchesStored == 1);

        ScriptedHttpServer.Request[] sent = [.. server.Requests];
        Assert.Equal(2, sent.Length);
        Assert.Equal(["second"], Names(Body(sent[1])));
        Assert.NotEqual(Body(sent[0]).GetProperty("batchId").GetString(), Body(sent[1]).GetProperty("batchId").GetString());
        Assert.Single(capture.Lines, l => l == "Analytics: the server refused a batch of 1 events (400 events[0]: name must be ...); they are dropped");
    }

    [Fact]
    public void A_full_queue_drops_the_oldest_says_so_once_and_closing_sends_what_is_held()
    {
        using var server = new ScriptedHttpServer(ScriptedHttpServer.Answer.Json("{}"));
        using ServiceConnections connections = Connect(server, batchDelay: TimeSpan.FromMinutes(10), queueLimit: 3);

        // Six events into a queue of three push out e1, e2 and e3. That is three drops, yet the
        // log check below allows one line.
        foreach (string name in (string[])["e1", "e2", "e3", "e4", "e5", "e6"]) connections.Events.Add(name, []);
        Assert.Empty(server.Requests);
        connections.Close();

        Assert.Equal(["e4", "e5", "e6"], Names(Body(Assert.Single(server.Requests))));
        Assert.Single(capture.Lines, l => l.StartsWith("Analytics: more than 3 events are waiting to be sent; the oldest are dropped", StringComparison.Ordinal));
        Assert.Equal("the game is closing", connections.Events.Add("late", []));
    }

    [Fact]
    public void An_event_after_the_session_time_out_starts_a_new_session()
    {
        using var server = new ScriptedHttpServer(ScriptedHttpServer.Answer.Json("{}"));
        using ServiceConnections connections = Connect(server, batchDelay: TimeSpan.FromMinutes(10));
        connections.Events.SessionTimeout = TimeSpan.FromMilliseconds(100);

        connections.Events.Add("before", []);
        // 300 ms is three times the time-out, so "after" opens a new session, and "soon_after",
        // added right behind it, stays in that one.
        Thread.Sleep(300);
        connections.Events.Add("after", []);
        connections.Events.Add("soon_after", []);
        connections.Close();

        string[] sessions = [.. Body(Assert.Single(server.Requests)).GetProperty("events").EnumerateArray().Select(e => e.GetProperty("session").GetString()!)];
        Assert.NotEqual(sessions[0], sessions[1]);
        Assert.Equal(sessions[1], sessions[2]);
    }

    [Theory]
    [InlineData("level-1", 0, 1, "name")]
    [InlineData("", 0, 1, "name")]
    [InlineData("ok", 26, 1, "more than 25 parameters")]
    [InlineData("ok", 1, 257, "at most 256 characters")]
    public void An_event_the_server_would_refuse_is_not_queued(string name, int parameters, int valueLength, string why)
    {
        using var server = new ScriptedHttpServer(ScriptedHttpServer.Answer.Json("{}"));
        using ServiceConnections connections = Connect(server);
        // Builds p0, p1 and so on. 26 pairs are one over the limit of 25, and 257 characters are
        // one over 256; with no pairs, only the name can be at fault.
        KeyValuePair<string, string>[] pairs = [.. Enumerable.Range(0, parameters).Select(i => new KeyValuePair<string, string>($"p{i}", new string('x', valueLength)))];

        Assert.Contains(why, connections.Events.Add(name, pairs));
        Assert.Contains("control character", connections.Events.Add("ok", [new("text", "two\nlines")]));
        connections.Close();
        // Close sends whatever is still queued, so no request after it shows that neither event
        // was held.
        Assert.Empty(server.Requests);
    }
}
