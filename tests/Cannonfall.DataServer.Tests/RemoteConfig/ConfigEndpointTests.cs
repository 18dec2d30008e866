/*
 * Checks the remote values over HTTP: conditional reads, changes by bearer token or by the
 * dashboard's form, refusals, and how long a change lasts. A test creates its own storage, starts
 * one or two servers on it and talks to them through HttpClient. Put builds the change request,
 * and GetConfigAsync reduces a read to status, ETag and body, so whole answers compare as tuples.
 * The await using declarations unwind in reverse order, so a server stops before its database is
 * released. Tests that touch persistence or two servers run per storage kind, the others on
 * SQLite.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Cannonfall.DataServer.Tests.Support;

namespace Cannonfall.DataServer.Tests.RemoteConfig;

/// <summary>GET /v1/config with its ETag, and the admin changes through PUT and the dashboard's form.</summary>
public sealed class ConfigEndpointTests
{
    /// <summary>
    /// The json text goes out exactly as given, not serialised, so a test can send a malformed
    /// body. A null token leaves the Authorization header out; the default is the accepted token,
    /// so a refusal test has to pass its own.
    /// </summary>
    private static HttpRequestMessage Put(string key, string json, string? token = ServerHost.AdminToken)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, $"/v1/config/{key}") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    private static async Task<(int Status, string? ETag, string Body)> GetConfigAsync(HttpClient client, string? ifNoneMatch = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/v1/config");
        // Added without validation so that the raw header text, such as a list of tags with a weak
        // one in it, reaches the server as written.
        if (ifNoneMatch is not null) request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        var answer = await client.SendAsync(request);
        // The ETag keeps its quotes here, so it can be sent back as If-None-Match unchanged; it is
        // null when the answer has none.
        return ((int)answer.StatusCode, answer.Headers.ETag?.ToString(), await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_remote_values_come_with_an_ETag_that_answers_304_until_they_change()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);

        var (status, etag, body) = await GetConfigAsync(server.Client);
        Assert.Equal((200, "{\"adPattern\":\"2\",\"adShowOrder\":\"0\"}"), (status, body));
        Assert.NotNull(etag);
        Assert.Equal((304, etag, ""), await GetConfigAsync(server.Client, etag));
        // If-None-Match may list several tags and compares weakly: for an ETag "abc" this sends
        // "other", W/"abc" and still matches. The interpolation needs the server's own tag to be
        // strong, or the prefix would appear twice.
        Assert.Equal(304, (await GetConfigAsync(server.Client, $"\"other\", W/{etag}")).Status);
        Assert.Equal(200, (await GetConfigAsync(server.Client, "\"something-else\"")).Status);

        var put = await server.Client.SendAsync(Put("adShowOrder", "{\"value\":\"3\"}"));
        Assert.Equal(200, (int)put.StatusCode);
        Assert.NotEqual(etag, put.Headers.ETag?.ToString());

        // The outdated tag must now bring a full 200, and the new tag must equal the one the PUT
        // answered with, so a writer already knows the tag of what it wrote.
        var (after, newTag, newBody) = await GetConfigAsync(server.Client, etag);
        Assert.Equal((200, "{\"adPattern\":\"2\",\"adShowOrder\":\"3\"}", put.Headers.ETag?.ToString()), (after, newBody, newTag));
    }

    [Fact]
    public async Task LevelData_is_absent_until_set_and_then_served_as_text()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);

        // Two layers of escaping: after the JSON is decoded, the value is {"waves":[1,2]}, a line
        // break and then "line two". It is text that happens to hold JSON, not a nested object.
        var put = await server.Client.SendAsync(Put("LevelData", "{\"value\":\"{\\\"waves\\\":[1,2]}\\nline two\"}"));

        Assert.Equal(200, (int)put.StatusCode);
        Assert.Equal("{\"LevelData\":\"{\\u0022waves\\u0022:[1,2]}\\nline two\",\"adPattern\":\"2\",\"adShowOrder\":\"0\"}",
            (await GetConfigAsync(server.Client)).Body);
    }

    /// <summary>
    /// Each row is a label, key, body, token and expected status. The 401 rows carry a change that
    /// is otherwise valid, and the 404 and 400 rows carry the accepted token, so each row has a
    /// single reason to be refused.
    /// </summary>
    public static TheoryData<string, string, string, string?, int> RefusedChanges() => new()
    {
        { "no token", "adPattern", "{\"value\":\"3\"}", null, 401 },
        { "a wrong token", "adPattern", "{\"value\":\"3\"}", "admin-token-for-tests-0123456788", 401 },
        { "a token that is a prefix", "adPattern", "{\"value\":\"3\"}", "admin-token-for-tests", 401 },
        { "an unknown key", "adColour", "{\"value\":\"3\"}", ServerHost.AdminToken, 404 },
        { "adPattern that is not a number", "adPattern", "{\"value\":\"three\"}", ServerHost.AdminToken, 400 },
        { "adShowOrder with SQL in it", "adShowOrder", "{\"value\":\"1; DROP TABLE remote_values\"}", ServerHost.AdminToken, 400 },
        { "a body that is not JSON", "adPattern", "3", ServerHost.AdminToken, 400 },
        { "no value", "adPattern", "{}", ServerHost.AdminToken, 400 },
        { "LevelData with a NUL", "LevelData", "{\"value\":\"a\\u0000b\"}", ServerHost.AdminToken, 400 },
    };

    [Theory]
    [MemberData(nameof(RefusedChanges))]
    public async Task A_refused_change_changes_nothing(string what, string key, string json, string? token, int expected)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);
        // The whole answer is kept, ETag included, so a refusal that left the values alone but
        // moved the tag would fail too.
        var before = await GetConfigAsync(server.Client);

        var answer = await server.Client.SendAsync(Put(key, json, token));

        // Assert.True is used because it takes a message; the label then tells which row failed.
        Assert.True((int)answer.StatusCode == expected, $"{what}: answered {(int)answer.StatusCode}");
        Assert.Equal(before, await GetConfigAsync(server.Client));
    }

    [Fact]
    public async Task Without_an_admin_token_set_changes_are_off()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage, new Dictionary<string, string?> { ["DataServer:AdminToken"] = "" });

        Assert.Equal(HttpStatusCode.Forbidden, (await server.Client.SendAsync(Put("adPattern", "{\"value\":\"1\"}", ""))).StatusCode);
        // With changes switched off, even the token that other servers in these tests accept gets
        // 403 and not 401. Reading must go on working, as the next check shows.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.Client.SendAsync(Put("adPattern", "{\"value\":\"1\"}"))).StatusCode);
        Assert.Equal("{\"adPattern\":\"2\",\"adShowOrder\":\"0\"}", (await GetConfigAsync(server.Client)).Body);
    }

    [Fact]
    public async Task The_dashboard_form_changes_a_value_with_the_token_and_not_without()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);
        // Redirects must not be followed here: the client would otherwise return the page behind
        // the 303, and neither the status nor the Location could be checked.
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = server.Address };
        // The form carries the token as a field in its body, not in an Authorization header.
        FormUrlEncodedContent Form(string token) => new([new("key", "adPattern"), new("value", "3"), new("token", token)]);

        var refused = await client.PostAsync("/config", Form("wrong-token-wrong-token"));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        Assert.Contains("\"adPattern\":\"2\"", (await GetConfigAsync(client)).Body);

        var saved = await client.PostAsync("/config", Form(ServerHost.AdminToken));
        Assert.Equal(HttpStatusCode.SeeOther, saved.StatusCode);
        Assert.Equal("/?changed=adPattern#remote-values", saved.Headers.Location?.ToString());
        Assert.Contains("\"adPattern\":\"3\"", (await GetConfigAsync(client)).Body);
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task Two_servers_on_one_database_serve_the_same_values_and_ETag(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var a = await ServerHost.StartAsync(storage);
        // Both servers run before the change is made, so b fails the test if it keeps serving the
        // values it had at its start.
        await using var b = await ServerHost.StartAsync(storage);

        Assert.Equal(200, (int)(await a.Client.SendAsync(Put("adPattern", "{\"value\":\"1\"}"))).StatusCode);

        var fromA = await GetConfigAsync(a.Client);
        var fromB = await GetConfigAsync(b.Client);
        // The tuples include the ETag, so the tag must not depend on which server answers; a
        // client moving between the two would otherwise lose its 304.
        Assert.Equal(fromA, fromB);
        Assert.Contains("\"adPattern\":\"1\"", fromB.Body);
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task A_changed_value_outlives_a_restart_and_the_settings_default(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        // The block form disposes the first server before the second starts, so the 5 can reach
        // the second one only through the database.
        await using (var first = await ServerHost.StartAsync(storage))
            await first.Client.SendAsync(Put("adShowOrder", "{\"value\":\"5\"}"));

        // The setting offers 1 while the database holds 5; the stored value has to win, since
        // settings only supply a start value.
        await using var second = await ServerHost.StartAsync(storage, new Dictionary<string, string?> { ["DataServer:RemoteValues:adShowOrder"] = "1" });

        Assert.Contains("\"adShowOrder\":\"5\"", (await GetConfigAsync(second.Client)).Body);
    }
}
