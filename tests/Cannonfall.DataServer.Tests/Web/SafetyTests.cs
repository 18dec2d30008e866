/*
 * Starts the real server over a SQLite storage for each test and sends it requests that go beyond
 * a limit, carry secrets, miss a route or meet a broken database. The tests compare what the
 * client is told with what was stored or logged. ListLogger is handed to ServerHost as an extra
 * log provider; its Category loggers write into one shared queue, which the log test reads after
 * stopping the server.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Cannonfall.DataServer.Tests.Support;

namespace Cannonfall.DataServer.Tests.Web;

/// <summary>Rate limiting, the request log, and what errors show.</summary>
public sealed class SafetyTests
{
    [Fact]
    public async Task A_client_over_its_rate_is_answered_429_and_the_health_check_is_never_limited()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        // These settings replace the host's default of 0 permits per second, which turns limiting
        // off.
        await using var server = await ServerHost.StartAsync(storage, new Dictionary<string, string?>
        {
            ["DataServer:RateLimit:PermitsPerSecond"] = "1",
            ["DataServer:RateLimit:Burst"] = "5",
        });

        var answers = new List<HttpResponseMessage>();
        // Each request names another device, so the limit must hold across device ids. The
        // requests run one after another, and the burst is used up before the health checks start.
        for (var i = 0; i < 8; i++) answers.Add(await server.Client.GetAsync(GameRequests.Status($"device-{i}")));
        var health = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.Client.GetAsync("/healthz")));

        var limited = answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        // Of 8 requests the burst lets 5 through, leaving 3 refused. If a second passes during the
        // loop, one more permit arrives and only 2 are refused.
        Assert.InRange(limited.Count, 2, 3);
        Assert.Equal("too many requests, slow down\n", await limited[0].Content.ReadAsStringAsync());
        // A refused report must leave no row: the rows equal the accepted requests, 5 or 6.
        Assert.Equal(answers.Count - limited.Count, await storage.CountAsync("status_reports"));
        Assert.All(health, h => Assert.Equal(HttpStatusCode.OK, h.StatusCode));
    }

    [Fact]
    public async Task The_log_has_one_line_per_request_and_never_a_token_a_key_or_the_query()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        var logs = new ListLogger();
        // The host's default level is Warning, which would keep Information lines from reaching
        // the list.
        await using var server = await ServerHost.StartAsync(storage, new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Information",
        }, logs: logs);

        await server.Client.GetAsync(GameRequests.Status("secret-device-id"));
        var put = new HttpRequestMessage(HttpMethod.Put, "/v1/config/adPattern") { Content = new StringContent("{\"value\":\"1\"}", Encoding.UTF8, "application/json") };
        put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ServerHost.AdminToken);
        await server.Client.SendAsync(put);
        var wrong = new HttpRequestMessage(HttpMethod.Put, "/v1/config/adPattern") { Content = new StringContent("{\"value\":\"1\"}", Encoding.UTF8, "application/json") };
        wrong.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "guessed-token-guessed-token");
        await server.Client.SendAsync(wrong);
        await server.Client.PostAsync("/v1/attribution/connect", new StringContent($"{{\"apiKey\":\"{ServerHost.AttributionKey}\"}}", Encoding.UTF8, "application/json"));
        await server.Client.PostAsync("/v1/attribution/connect", new StringContent("{\"apiKey\":\"NOT-THE-KEY-NOT-THE-KEY\"}", Encoding.UTF8, "application/json"));
        // %0A decodes to a line break. Logged in decoded form, it would let a client write a log
        // line of its own.
        await server.Client.GetAsync("/quellbarrow/send_unpaid_user_current_status?udid=x%0Aforged-line");
        // Stopping first makes the log complete, lines written during shutdown included.
        await server.StopAsync();

        var requests = logs.Lines.Where(l => l.Category == "Cannonfall.DataServer.Requests").Select(l => l.Text).ToList();
        // One line for each of the six requests above, refused ones too.
        Assert.Equal(6, requests.Count);
        Assert.Contains(requests, r => r.StartsWith("PUT /v1/config/adPattern 401 "));
        // Shortened forms such as "guessed-token" also catch a secret that is logged only in part,
        // and "udid" catches any piece of the query that keeps its parameter name.
        foreach (var secret in new[] { ServerHost.AdminToken, "guessed-token", ServerHost.AttributionKey, "NOT-THE-KEY", "secret-device-id", "forged", "udid" })
            Assert.DoesNotContain(logs.Lines, l => l.Text.Contains(secret));
        Assert.DoesNotContain(logs.Lines, l => l.Text.Contains('\n'));
    }

    [Theory]
    [InlineData("GET", "/no/such/page/here")]
    [InlineData("DELETE", "/v1/config")]
    [InlineData("GET", "/v1/events")]
    public async Task Errors_answer_one_short_line_of_text(string method, string path)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);

        var answer = await server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        var body = await answer.Content.ReadAsStringAsync();

        // Any client error will do; the form of the answer is what counts here.
        Assert.InRange((int)answer.StatusCode, 400, 499);
        Assert.Equal("text/plain", answer.Content.Headers.ContentType?.MediaType);
        Assert.Single(body.TrimEnd().Split('\n'));
        // The lower bound rules out an empty answer, the upper one an error page or a stack trace.
        Assert.InRange(body.Length, 4, 80);
    }

    [Fact]
    public async Task Storage_trouble_answers_503_and_stores_nothing_wrongly()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);
        // The server is already running and has prepared its storage, so the fault first shows
        // when a report is written.
        await storage.ExecuteAsync("DROP TABLE status_reports");

        var report = await server.Client.GetAsync(GameRequests.Status("device-1"));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, report.StatusCode);
        Assert.Equal("storage unavailable, try again later\n", await report.Content.ReadAsStringAsync());
        // The players table still exists, and the failed report must not leave a player in it.
        Assert.Equal(0, await storage.CountAsync("players"));
    }

    /// <summary>Keeps every log line, with its category, in memory.</summary>
    private sealed class ListLogger : ILoggerProvider
    {
        /// <summary>
        /// Requests are logged from several threads at once, hence a concurrent queue.
        /// </summary>
        public ConcurrentQueue<(string Category, string Text)> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Category(categoryName, Lines);

        public void Dispose() { }

        private sealed class Category(string name, ConcurrentQueue<(string, string)> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// The logging framework applies the configured levels before it asks a provider, so
            /// accepting everything here does not bypass them.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// The exception text is appended so that the searches for secrets and line breaks
            /// cover it as well.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue((name, formatter(state, exception) + (exception is null ? "" : " " + exception)));
        }
    }
}
