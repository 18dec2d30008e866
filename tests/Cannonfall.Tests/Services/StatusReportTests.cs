/*
 * Checks the addresses of the status and battle reports, and how replies to them are logged.
 * Building a ServiceWorld loads the menu, whose start-up sends the status report, so request 0 is
 * already recorded when a test begins. Tests that need particular saved values seed them before
 * the load, and those about replies call the recorded OnReply by hand. Log checks skip the lines
 * written before that call.
 */
using Cannonfall.Platform;
using Cannonfall.Services;
using Cannonfall.Shop;

namespace Cannonfall.Tests.Services;

/// <summary>The two reports to the game-data server, character for character, as the game starts them.</summary>
public sealed class StatusReportTests
{
    private const string Base = "https://data.example.test/quellbarrow/";

    /// <summary>
    /// Splits what follows the question mark at each ampersand, keeping names and order. Index 0 is
    /// udid, so in the status report index 1 is Play_Start_Date, 3 is Total_Sessions and 19 is c5.
    /// </summary>
    private static string[] Parameters(string url) => url[(url.IndexOf('?') + 1)..].Split('&');

    [Fact]
    public void The_first_launch_sends_one_status_report_with_this_launch_in_it_before_the_first_frame()
    {
        // Brackets the load between two clock readings, because the report's times are whole
        // seconds taken somewhere in between.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using var world = new ServiceWorld(load: false);
        // Has to be saved before the load: the report goes out during it and must already show
        // User_Coins=250.
        world.Saved.SetInt(CoinManager.TotalCoinsCountKey, 250);
        world.Runtime.LoadSceneNow("Menu");
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        string url = Assert.Single(world.Http.Urls);
        string first = world.Saved.GetString(AnalyticsManager.FirstPlayedKey, "0");
        int domain = world.Saved.GetInt(AnalyticsManager.DomainIdKey);
        Assert.InRange(long.Parse(first), before, after);
        Assert.InRange(domain, 1, 4);
        string lastPlayed = Parameters(url)[2]["Last_Played=".Length..];
        Assert.InRange(long.Parse(lastPlayed), before, after);
        Assert.Equal(
            Base + "send_unpaid_user_current_status?udid=9f86d081884c7d659a2feaa0c55ad015&" +
            $"Play_Start_Date={first}&Last_Played={lastPlayed}&Total_Sessions=1&Last_Purchase_Time=0&Last_Purchase_Item=0&" +
            "Last_Purchase_Price=0&User_Level=1&User_Coins=250&User_Foods=0&User_Bucks=0&User_Energy=0&Country=0&Language=German&" +
            "Currency=0&c1=0&c2=0&c3=0&c4=0&c5=Pixel7Pro&c6=AndroidOS14/API-34(UP1A.231005.007)&c7=1.0.3&c8=0&c9=0,0&" +
            $"domain_id={domain}",
            url);
        // One udid plus 24 further parameters, domain_id included.
        Assert.Equal(1 + 24, Parameters(url).Length);
    }

    [Fact]
    public void A_second_launch_counts_two_sessions_and_keeps_the_first_time_and_the_domain()
    {
        string data = Path.Combine(Path.GetTempPath(), "cannonfall-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            string first;
            int domain;
            // The inner block ends the first launch before the second opens the same directory.
            // With the statics reset, the first-played time and the domain can carry over through
            // the saved data.
            using (var launch = new ServiceWorld(dataDirectory: data))
            {
                first = launch.Saved.GetString(AnalyticsManager.FirstPlayedKey, "0");
                domain = launch.Saved.GetInt(AnalyticsManager.DomainIdKey);
            }
            // Disposed at the end of the try block, so the host is gone before the finally block
            // deletes its directory.
            using var again = new ServiceWorld(dataDirectory: data);

            string url = Assert.Single(again.Http.Urls);
            string[] p = Parameters(url);
            Assert.Equal($"Play_Start_Date={first}", p[1]);
            Assert.Equal("Total_Sessions=2", p[3]);
            Assert.Equal($"domain_id={domain}", p[^1]);
            Assert.Equal(2, again.Saved.GetInt(AnalyticsManager.SessionCountKey));
            Assert.Equal(first, again.Saved.GetString(AnalyticsManager.FirstPlayedKey, "0"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_battle_report_has_twenty_parameters_with_c3_to_c9_empty_and_says_data_send()
    {
        using var world = new ServiceWorld();
        // A saved counter of 4 appears as 5 in both Battle_Id and User_Level.
        world.Saved.SetInt(ZentorNetworking.LevelCounterKey, 4);
        int domain = world.Saved.GetInt(AnalyticsManager.DomainIdKey);

        // The arguments land as Attempt=3, Win=2 and Loose=1, although the address lists Loose
        // before Win. The space in the tower's name is dropped.
        ZentorNetworking.getInstance().send_unpaid_user_battle_status(3, 2, 1, "Tower 03");

        // Takes the last address because the start-up's status report was recorded before it.
        string url = world.Http.Urls.Last();
        Assert.Equal(
            Base + "send_unpaid_user_battle_status?udid=9f86d081884c7d659a2feaa0c55ad015&Battle_Id=5&Attempt=3&Loose=1&Win=2&" +
            "Total_Sessions=1&User_Bucks=0&User_Coins=0&User_Energy=0&User_Foods=0&User_Level=5&c1=1.0.3&c2=Tower03&" +
            $"c3=&c4=&c5=&c6=&c7=&c8=&c9=&Domain_Id={domain}",
            url);
        Assert.Equal(1 + 20, Parameters(url).Length);
        Assert.Equal("data send", world.Log[^1]);
    }

    [Fact]
    public void Characters_that_would_split_the_query_travel_percent_encoded_and_nothing_else_changes()
    {
        using var world = new ServiceWorld(device: new FakeDevice { DeviceModel = "R&D #2 (100% pure)", OperatingSystem = "Linux 6.1 #1 SMP=yes ü" });

        string[] p = Parameters(Assert.Single(world.Http.Urls));

        // Spaces are removed, while &, # and % become %26, %23 and %25. Brackets stay, and in the
        // next value so do the equals sign and the ü.
        Assert.Equal("c5=R%26D%232(100%25pure)", p[19]);
        Assert.Equal("c6=Linux6.1%231SMP=yesü", p[20]);
    }

    [Fact]
    public void Nothing_is_sent_for_device_id_0_nor_to_a_refused_server_address()
    {
        using (var noId = new ServiceWorld(device: new FakeDevice { DeviceUniqueIdentifier = "0" }))
        {
            Assert.Empty(noId.Http.Requests);
            // The session is counted even though no report is sent, so counting does not depend on
            // the device id.
            Assert.Equal(1, noId.Saved.GetInt(AnalyticsManager.SessionCountKey));
        }
        using var refused = new ServiceWorld(settings: new ServiceSettings { ServerBase = null });
        Assert.Empty(refused.Http.Requests);
        Assert.Null(ZentorNetworking.ServerLink);
    }

    /// <summary>
    /// Status 200 gets the success line and 404 gets its name; 201 and 500 both get the text "404".
    /// </summary>
    [Theory]
    [InlineData(200, "Link hit is successfull")]
    [InlineData(404, "NotFound")]
    [InlineData(201, "404")]
    [InlineData(500, "404")]
    public void The_reply_writes_its_body_then_one_line_for_its_status(int status, string line)
    {
        using var world = new ServiceWorld();
        int before = world.Log.Count;

        world.Http.Requests[0].OnReply(new HttpReply(status, "ok"));

        Assert.Equal(["response type --> ok", line], world.Log.Skip(before));
    }

    [Fact]
    public void A_reply_cannot_add_lines_to_the_log_and_a_lost_report_is_one_line_saying_why()
    {
        using var world = new ServiceWorld();
        int before = world.Log.Count;

        // The body imitates a success line after a line break. The break is logged as a question
        // mark, so the imitation stays inside the body's own line.
        world.Http.Requests[0].OnReply(new HttpReply(200, "ok\nLink hit is successfull"));
        // A failed reply has no body line, so the two calls together write three lines.
        world.Http.Requests[0].OnReply(HttpReply.Failed("no answer within 5 s"));

        Assert.Equal(["response type --> ok?Link hit is successfull", "Link hit is successfull",
            "Report send_unpaid_user_current_status lost: no answer within 5 s"], world.Log.Skip(before));
    }
}
