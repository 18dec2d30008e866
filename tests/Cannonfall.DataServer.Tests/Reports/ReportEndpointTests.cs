/*
 * Sends the game's status and battle reports to a running server and then reads the tables with
 * SQL, so it checks what was stored and not what the server says about it. GameRequests builds the
 * request targets, RawHttp sends them to the server's port, and ReportKind tells which column
 * belongs to each parameter. The rows are read as soon as the answer arrives, so the tests rely on
 * a report being committed before its 200 is sent. Tests of stored values run per storage kind;
 * those that only expect a refusal use SQLite.
 */
using Cannonfall.DataServer.Reports;
using Cannonfall.DataServer.Tests.Support;

namespace Cannonfall.DataServer.Tests.Reports;

/// <summary>The two GET reports, sent byte for byte as the game sends them, against a real server.</summary>
public sealed class ReportEndpointTests
{
    /// <summary>
    /// Reused across tests without mixing their players, because each test creates its own storage.
    /// </summary>
    private const string Udid = "b9e1c3f0a7d24e6f8c5b1a2d3e4f5a6b";

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task A_status_report_is_stored_with_each_parameter_in_its_column(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(storage);

        var (status, body) = await RawHttp.GetAsync(server.Port, GameRequests.Status(Udid));

        Assert.Equal((200, "ok"), (status, body));
        // Assert.Single fails on no row and on two, so a report stored twice is caught as well.
        var row = Assert.Single(await storage.QueryAsync("SELECT * FROM status_reports"));
        Assert.Equal(GameRequests.Folder, row["folder"]);
        Assert.Equal(Udid, row["udid"]);
        var sent = GameRequests.StatusParameters();
        // Parameters and columns are paired by position, so StatusParameters has to list them in
        // the order of ReportKind.Status.Columns. Spaces are removed from the expected value
        // because the game sends none. The name stands on both sides only so that a failure shows
        // which parameter differed.
        for (var i = 0; i < sent.Length; i++)
            Assert.Equal((sent[i].Name, sent[i].Value.Replace(" ", "")), (sent[i].Name, row[ReportKind.Status.Columns[i]]));
        // These literals don't pass through the loop's own space removal, so a mistake shared by
        // the helper and the expectation would still show: "Pixel 7 Pro" has to be stored as
        // Pixel7Pro.
        Assert.Equal("Pixel7Pro", row["c5"]);
        Assert.Equal("AndroidOS14/API-34(UP1A.231005.007/10754064)", row["c6"]);
        Assert.Equal("0,0", row["c9"]);
        // extra stays NULL when every parameter has a column of its own.
        Assert.Null(row["extra"]);

        var player = Assert.Single(await storage.QueryAsync("SELECT * FROM players"));
        // The counters are compared as long because the columns come back boxed, and a boxed int
        // does not equal a boxed long. latest_status_id must point at the row just read.
        Assert.Equal((Udid, 1L, 0L, row["id"]), (player["udid"], player["status_reports"], player["battle_reports"], player["latest_status_id"]));
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task A_battle_report_keeps_its_empty_parameters_and_its_own_spelling_of_the_domain(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(storage);

        Assert.Equal(200, (await RawHttp.GetAsync(server.Port, GameRequests.Battle(Udid, win: "1", loose: "0"))).Status);

        var row = Assert.Single(await storage.QueryAsync("SELECT * FROM battle_reports"));
        var sent = GameRequests.BattleParameters(win: "1", loose: "0");
        for (var i = 0; i < sent.Length; i++) Assert.Equal((sent[i].Name, sent[i].Value), (sent[i].Name, row[ReportKind.Battle.Columns[i]]));
        // A parameter sent without a value is stored as an empty string, not as NULL; NULL is kept
        // for a parameter that was not sent.
        foreach (var empty in new[] { "c3", "c4", "c5", "c6", "c7", "c8", "c9" }) Assert.Equal("", row[empty]);
        // The battle report spells its domain parameter differently from the status report, yet
        // the value has to land in the same-named column.
        Assert.Equal("2", row["domain_id"]);
        Assert.Equal("Tower03", row["c2"]);
        var player = Assert.Single(await storage.QueryAsync("SELECT * FROM players"));
        // A battle report alone is enough to create the player, and it leaves the status counter
        // at 0.
        Assert.Equal((0L, 1L, row["id"]), (player["status_reports"], player["battle_reports"], player["latest_battle_id"]));
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task Values_are_decoded_only_where_a_client_encoded_them_and_unknown_parameters_are_kept(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(storage);

        // '+' is the game's own character (it sends no spaces); %XX is a client's encoding; a bare '%' stays.
        var target = $"/quellbarrow/send_unpaid_user_current_status?udid={Udid}&Language=Fran%C3%A7ais&c6=Linux6.1+rt&c7=100%&" +
                     "domain_id=1&Domain_Id=4&Build=ab%2Fcd&c2=";
        Assert.Equal(200, (await RawHttp.GetAsync(server.Port, target)).Status);

        var row = Assert.Single(await storage.QueryAsync("SELECT * FROM status_reports"));
        // %C3%A7 becomes ç, while the '+' and the lone '%' stay as they were sent. domain_id is 1,
        // not the 4 of its other spelling, because names match by exact case.
        Assert.Equal(("Français", "Linux6.1+rt", "100%", "1", ""), (row["language"], row["c6"], row["c7"], row["domain_id"], row["c2"]));
        // c5 was not in the query, so it is NULL, in contrast to c2, which was sent empty.
        Assert.Null(row["c5"]);
        // Unknown parameters are kept as one JSON object, in the order they came, with their
        // spelling kept and their values decoded: ab%2Fcd is stored as ab/cd.
        Assert.Equal("{\"Domain_Id\":\"4\",\"Build\":\"ab/cd\"}", row["extra"]);
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task A_players_later_report_counts_on_the_same_player_and_becomes_the_latest(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        // A clock moved by hand makes both timestamps exact: the first report comes at 9:00 and
        // the later two at 14:00.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 20, 9, 0, 0, TimeSpan.Zero));
        await using var server = await ServerHost.StartAsync(storage, clock: clock);

        await RawHttp.GetAsync(server.Port, GameRequests.Status(Udid, sessions: "1"));
        clock.Now = clock.Now.AddHours(5);
        await RawHttp.GetAsync(server.Port, GameRequests.Status(Udid, sessions: "2"));
        await RawHttp.GetAsync(server.Port, GameRequests.Battle(Udid));

        var player = Assert.Single(await storage.QueryAsync("SELECT * FROM players"));
        // The battle report arrived last but must not disturb latest_status_id, which still leads
        // to the second status report, the one with sessions 2.
        var latest = Assert.Single(await storage.QueryAsync($"SELECT total_sessions FROM status_reports WHERE id = {player["latest_status_id"]}"));
        Assert.Equal("2", latest["total_sessions"]);
        Assert.Equal((2L, 1L), (player["status_reports"], player["battle_reports"]));
        Assert.Equal(new DateTimeOffset(2026, 12, 20, 9, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds(), player["first_seen_at"]);
        Assert.Equal(clock.Now.ToUnixTimeMilliseconds(), player["last_seen_at"]);
    }

    /// <summary>
    /// The query is acceptable in each row, so only the path can cause the 404: a wrong folder, a
    /// wrong endpoint, a surplus segment, and a folder that differs only in case.
    /// </summary>
    [Theory]
    [InlineData("/otherfolder/send_unpaid_user_current_status?udid=1", 404)]
    [InlineData("/quellbarrow/send_unpaid_user_status?udid=1", 404)]
    [InlineData("/quellbarrow/send_unpaid_user_current_status/extra?udid=1", 404)]
    [InlineData("/QuellBarrow/send_unpaid_user_current_status?udid=1", 404)]
    public async Task An_unknown_folder_or_endpoint_is_not_found(string target, int expected)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);
        Assert.Equal(expected, (await RawHttp.GetAsync(server.Port, target)).Status);
        Assert.Equal(0, await storage.CountAsync("status_reports"));
    }

    public static TheoryData<string, string, int> BadQueries()
    {
        var report = "/quellbarrow/send_unpaid_user_current_status";
        // Two kinds of limit apply. Sheer length gives 414: the 10 000 parameters come to almost
        // 79,000 characters. Content gives 400: udid plus 64 others makes 65 parameters, and 257
        // characters is one more than a value may have.
        var data = new TheoryData<string, string, int>
        {
            { "no udid", $"{report}?Total_Sessions=1&domain_id=2", 400 },
            { "empty udid", $"{report}?udid=&Total_Sessions=1", 400 },
            { "no query at all", report, 400 },
            { "100 KB query", $"{report}?udid=1&c5=" + new string('x', 100 * 1024), 414 },
            { "10 000 parameters", $"{report}?udid=1&" + string.Join("&", Enumerable.Range(0, 10_000).Select(i => $"p{i}=1")), 414 },
            { "65 short parameters", $"{report}?udid=1&" + string.Join("&", Enumerable.Range(0, 64).Select(i => $"p{i}=1")), 400 },
            { "a value over 256 characters", $"{report}?udid=1&c5=" + new string('x', 257), 400 },
            { "a NUL in a value", $"{report}?udid=1&c5=Pixel%00", 400 },
            { "a line break in a value", $"{report}?udid=1&c5=Pixel%0AGET%20/", 400 },
            { "an escape character in the udid", $"{report}?udid=ab%1B[31m", 400 },
            { "percent-encoded invalid UTF-8", $"{report}?udid=1&Language=%FF%FE", 400 },
            { "a cut UTF-8 sequence", $"{report}?udid=1&Language=Fran%C3", 400 },
            { "an overlong UTF-8 encoding", $"{report}?udid=1&Language=%C0%AF", 400 },
            { "a parameter given twice", $"{report}?udid=1&udid=2", 400 },
            { "a parameter name with a quote", $"{report}?udid=1&c5'--=x", 400 },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task A_bad_query_is_refused_and_nothing_is_stored(string what, string target, int expected)
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);

        var (status, body) = await RawHttp.GetAsync(server.Port, target);

        Assert.True(status == expected, $"{what}: answered {status} {body}");
        // Lines of a .NET stack trace start this way, so the check keeps internals out of an error
        // answer.
        Assert.DoesNotContain("   at ", body);
        // Players are counted too, because a refused report must not leave behind the player it
        // named.
        Assert.Equal((0L, 0L), (await storage.CountAsync("status_reports"), await storage.CountAsync("players")));
    }

    [Fact]
    public async Task Raw_bytes_that_are_not_ASCII_in_the_request_line_are_refused()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);

        // Built as bytes because an ordinary client would percent-encode these characters before
        // sending. 0xFF can't occur in UTF-8, and 0xC3 opens a sequence that the following space
        // doesn't complete.
        byte[] line = [.. "GET /quellbarrow/send_unpaid_user_current_status?udid=1&Language="u8, 0xFF, 0xC3, .. " HTTP/1.1\r\n"u8];
        var (status, _) = await RawHttp.SendAsync(server.Port, line);

        // Any 4xx will do; what matters is that the request is refused and no row appears.
        Assert.InRange(status, 400, 499);
        Assert.Equal(0, await storage.CountAsync("status_reports"));
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task SQL_text_in_values_is_stored_as_plain_text(string kind)
    {
        await using var storage = await TestStorage.CreateAsync(kind);
        await using var server = await ServerHost.StartAsync(storage);

        // Were it pasted into a statement, the quote and bracket would close the value and the
        // rest would run as a statement of its own.
        const string injection = "x');DROP%20TABLE%20status_reports;--";
        var (status, _) = await RawHttp.GetAsync(server.Port,
            $"/quellbarrow/send_unpaid_user_current_status?udid=1'%20OR%20'1'='1&c5={injection}&Language=%27%22;%5C");

        Assert.Equal(200, status);
        var row = Assert.Single(await storage.QueryAsync("SELECT udid, c5, language FROM status_reports"));
        // The texts come back decoded but otherwise unchanged, %27%22;%5C as '";\ for instance.
        // That the table can be read at all shows that the DROP did not run.
        Assert.Equal(("1' OR '1'='1", "x');DROP TABLE status_reports;--", "'\";\\"), (row["udid"], row["c5"], row["language"]));
        Assert.Equal(1, await storage.CountAsync("players"));
    }

    [Fact]
    public async Task Only_GET_is_served_on_a_report()
    {
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);

        // The target is one that GET would store, so the 405 is due to the method alone.
        var answer = await server.Client.PostAsync(GameRequests.Status(Udid), new StringContent(""));

        Assert.Equal(405, (int)answer.StatusCode);
        Assert.Equal(0, await storage.CountAsync("status_reports"));
    }
}
