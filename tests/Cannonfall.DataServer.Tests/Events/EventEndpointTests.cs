/*
 * Sends event batches to a test server over HTTP and checks both the answer and the rows left in
 * event_batches and events. Batch builds valid bodies, while BadBatches supplies raw bytes for the
 * refusals. The tests hold the endpoint to three rules: a batch is stored whole or not at all, a
 * device and batch id pair is stored once, and an unsuitable body is turned away with a 4xx
 * status. Storage and server are created anew in each test, so row counts start from nothing.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Cannonfall.DataServer.Tests.Support;

namespace Cannonfall.DataServer.Tests.Events;

/// <summary>POST /v1/events: whole batches, stored once however often they are retried.</summary>
public sealed class EventEndpointTests
{
    private const string Device = "b9e1c3f0a7d24e6f8c5b1a2d3e4f5a6b";

    /// <summary>
    /// The same arguments give the same text, which is what makes a second call a true retry. Event
    /// 0 is app_open with null parameters; event i after it is level_finished_i, timed i
    /// milliseconds later, with level_name i. Three events therefore end at level_finished_2 and
    /// time 1766400000002.
    /// </summary>
    private static string Batch(string batchId, string device = Device, int events = 3) => JsonSerializer.Serialize(new
    {
        batchId,
        deviceId = device,
        events = Enumerable.Range(0, events).Select(i => new
        {
            name = i == 0 ? "app_open" : $"level_finished_{i}",
            time = 1766400000000L + i,
            session = "4",
            parameters = i == 0 ? null : new Dictionary<string, string> { ["level_name"] = $"{i}", ["success"] = "Success" },
        }),
    });

    private static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task A_batch_is_stored_whole_with_every_field(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        // A fixed server time, different from the event times in the batch, so that received_at
        // and event_time cannot be mixed up unnoticed.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 22, 8, 30, 0, TimeSpan.Zero));
        await using var server = await ServerHost.StartAsync(storage, clock: clock);

        var answer = await server.Client.PostAsync("/v1/events", Json(Batch("5e0c7a52-1d1f-4b0e-8f7e-3c8d2a9b6f10")));

        Assert.Equal(200, (int)answer.StatusCode);
        Assert.Equal("{\"batchId\":\"5e0c7a52-1d1f-4b0e-8f7e-3c8d2a9b6f10\",\"stored\":3,\"duplicate\":false}", await answer.Content.ReadAsStringAsync());
        var batch = Assert.Single(await storage.QueryAsync("SELECT * FROM event_batches"));
        // The values are compared as boxed objects, and a boxed int never equals a boxed long, so
        // the count has to be written 3L.
        Assert.Equal((Device, 3L, clock.Now.ToUnixTimeMilliseconds()), (batch["device_id"], batch["event_count"], batch["received_at"]));
        var events = await storage.QueryAsync("SELECT * FROM events ORDER BY id");
        Assert.Equal(["app_open", "level_finished_1", "level_finished_2"], events.Select(e => e["name"]));
        Assert.Equal([1766400000000L, 1766400000001L, 1766400000002L], events.Select(e => e["event_time"]));
        // batch_ref must hold the id of the batch row, which ties the events to the batch they
        // came in.
        Assert.All(events, e => Assert.Equal((Device, "4", batch["id"]), (e["device_id"], e["session"], e["batch_ref"])));
        Assert.Null(events[0]["parameters"]);
        // Parameters are kept as one compact JSON text in the order they were sent; an event
        // without them has a database null, not the text "null".
        Assert.Equal("{\"level_name\":\"2\",\"success\":\"Success\"}", events[2]["parameters"]);
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task A_retried_batch_is_stored_once_even_when_the_retries_race(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(storage);
        // Two cases in one test: retry-1 is sent again after its first answer has come, retry-2 is
        // sent twelve times at once.
        var body = Batch("retry-1", events: 5);

        var first = await server.Client.PostAsync("/v1/events", Json(body));
        var racing = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => server.Client.PostAsync("/v1/events", Json(Batch("retry-2", events: 5)))));
        var again = await server.Client.PostAsync("/v1/events", Json(body));

        // A late retry still gets a normal answer, with stored at 0 because this request added
        // nothing.
        Assert.Equal("{\"batchId\":\"retry-1\",\"stored\":0,\"duplicate\":true}", await again.Content.ReadAsStringAsync());
        Assert.All(racing, r => Assert.Equal(200, (int)r.StatusCode));
        var answers = await Task.WhenAll(racing.Select(r => r.Content.ReadAsStringAsync()));
        // Exactly one of the twelve may report that it stored the batch. The others must still
        // answer 200, so a clash on insert may not surface as an error.
        Assert.Single(answers, a => a.Contains("\"duplicate\":false"));
        Assert.Equal(200, (int)first.StatusCode);
        // Fourteen requests leave two batches of five events, hence 2 and 10.
        Assert.Equal((2L, 10L), (await storage.CountAsync("event_batches"), await storage.CountAsync("events")));
    }

    /// <summary>
    /// Batch ids need to be unique only within a device: two devices both using "1" must give two
    /// rows, so a uniqueness rule on the batch id alone would lose the second.
    /// </summary>
    [Fact]
    public async Task The_same_batch_id_from_another_device_is_another_batch()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);

        await server.Client.PostAsync("/v1/events", Json(Batch("1", device: "device-a")));
        await server.Client.PostAsync("/v1/events", Json(Batch("1", device: "device-b")));

        Assert.Equal(2, await storage.CountAsync("event_batches"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the raw body and the expected status. Bodies
    /// are bytes because the invalid UTF-8 case cannot be written as a string.
    /// </summary>
    public static TheoryData<string, byte[], int> BadBatches()
    {
        byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        // Wraps event text in an otherwise valid batch, so the event is the sole reason for the
        // refusal.
        var one = (string e) => U($"{{\"batchId\":\"b1\",\"deviceId\":\"d1\",\"events\":[{e}]}}");
        // A minimal event with no parameters, used where the fault lies elsewhere in the body.
        // Changes here reach all the cases that embed it.
        const string ok = "{\"name\":\"app_open\",\"time\":1,\"session\":\"1\"}";
        // The doubled backslashes leave JSON escapes in the body, so the NUL and the lone
        // surrogate appear only once the JSON is decoded. In "one good and one bad event" the
        // second lacks a session, which must sink the first as well. The nested case has 64 arrays
        // inside the outer object, 65 levels, one past the default depth limit of
        // System.Text.Json.
        return new TheoryData<string, byte[], int>
        {
            { "not JSON", U("batchId=b1&events=app_open"), 400 },
            { "cut short", U("{\"batchId\":\"b1\",\"deviceId\":\"d1\",\"events\":[{\"name\":\"app_o"), 400 },
            { "a JSON array", U("[1,2,3]"), 400 },
            { "null", U("null"), 400 },
            { "no batch id", U($"{{\"deviceId\":\"d1\",\"events\":[{ok}]}}"), 400 },
            { "a batch id with a quote", U($"{{\"batchId\":\"b1'--\",\"deviceId\":\"d1\",\"events\":[{ok}]}}"), 400 },
            { "no device id", U($"{{\"batchId\":\"b1\",\"events\":[{ok}]}}"), 400 },
            { "no events", U("{\"batchId\":\"b1\",\"deviceId\":\"d1\",\"events\":[]}"), 400 },
            { "a parameter value that is a number", one("{\"name\":\"a\",\"time\":1,\"session\":\"1\",\"parameters\":{\"level\":12}}"), 400 },
            { "a parameter given twice", one("{\"name\":\"a\",\"time\":1,\"session\":\"1\",\"parameters\":{\"l\":\"1\",\"l\":\"2\"}}"), 400 },
            { "a control character in a value", one("{\"name\":\"a\",\"time\":1,\"session\":\"1\",\"parameters\":{\"l\":\"x\\u0000y\"}}"), 400 },
            { "an unpaired surrogate", one("{\"name\":\"a\",\"time\":1,\"session\":\"1\",\"parameters\":{\"l\":\"\\ud800\"}}"), 400 },
            { "invalid UTF-8 bytes", [.. U("{\"batchId\":\"b1\",\"deviceId\":\"d"), 0xFF, 0xFE, .. U($"\",\"events\":[{ok}]}}")], 400 },
            { "an event without a name", one("{\"time\":1,\"session\":\"1\"}"), 400 },
            { "an event name with spaces", one("{\"name\":\"level finished\",\"time\":1,\"session\":\"1\"}"), 400 },
            { "a time that is text", one("{\"name\":\"a\",\"time\":\"yesterday\",\"session\":\"1\"}"), 400 },
            { "a negative time", one("{\"name\":\"a\",\"time\":-5,\"session\":\"1\"}"), 400 },
            { "one good and one bad event", one($"{ok},{{\"name\":\"a\",\"time\":1}}"), 400 },
            { "501 events", U($"{{\"batchId\":\"b1\",\"deviceId\":\"d1\",\"events\":[{string.Join(",", Enumerable.Repeat(ok, 501))}]}}"), 400 },
            { "26 parameters", one("{\"name\":\"a\",\"time\":1,\"session\":\"1\",\"parameters\":{" +
                string.Join(",", Enumerable.Range(0, 26).Select(i => $"\"p{i}\":\"v\"")) + "}}"), 400 },
            { "10 000 parameters", one("{\"name\":\"a\",\"time\":1,\"session\":\"1\",\"parameters\":{" +
                string.Join(",", Enumerable.Range(0, 10_000).Select(i => $"\"p{i}\":\"v\"")) + "}}"), 400 },
            { "nested too deep", U("{\"batchId\":" + new string('[', 64) + new string(']', 64) + "}"), 400 },
        };
    }

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_and_nothing_is_stored(string what, byte[] body, int expected)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);
        var content = new ByteArrayContent(body);
        // ByteArrayContent sets no content type by itself; declaring JSON makes sure the body is
        // what gets judged.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        var answer = await server.Client.PostAsync("/v1/events", content);
        var text = await answer.Content.ReadAsStringAsync();

        // Assert.True with a message, since a plain comparison would show two numbers without the
        // case or the server's answer.
        Assert.True((int)answer.StatusCode == expected, $"{what}: answered {(int)answer.StatusCode} {text}");
        // Lines of a .NET stack trace begin this way, so an exception dumped into the answer fails
        // the test.
        Assert.DoesNotContain("   at ", text);
        // Both tables are checked, as a refusal halfway through could leave a batch row without
        // events.
        Assert.Equal((0L, 0L), (await storage.CountAsync("event_batches"), await storage.CountAsync("events")));
    }

    [Fact]
    public async Task A_body_that_is_not_declared_JSON_is_refused()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);

        // The body is a valid batch, so the text/plain type is the one thing left to refuse.
        var answer = await server.Client.PostAsync("/v1/events", new StringContent(Batch("b1"), Encoding.UTF8, "text/plain"));

        Assert.Equal(415, (int)answer.StatusCode);
        Assert.Equal(0, await storage.CountAsync("events"));
    }

    [Fact]
    public async Task A_50_MB_batch_is_refused_before_it_is_read()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);
        // Spaces between the brackets are legal JSON, so the text is well-formed and its bulk is
        // 50 × 1024 × 1024 = 52,428,800 bytes of padding. The length of a byte array is known
        // beforehand and goes out in the Content-Length header, which lets the server judge the
        // size from the headers.
        var huge = Encoding.UTF8.GetBytes("{\"batchId\":\"b1\",\"deviceId\":\"d1\",\"events\":[" + new string(' ', 50 * 1024 * 1024) + "]}");
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/events") { Content = new ByteArrayContent(huge) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // A careful client asks first; the server answers 413 at once and the body is never sent.
        request.Headers.ExpectContinue = true;

        var answer = await server.Client.SendAsync(request);

        Assert.Equal(413, (int)answer.StatusCode);
        Assert.Equal(0, await storage.CountAsync("event_batches"));
    }
}
