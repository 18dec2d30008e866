/*
 * Plays out a made-up game day by day against a running server and tallies what it sent, so that a
 * dashboard can be compared with known totals. RunAsync goes through days, players and launches; a
 * launch sends a status report, on a player's first launch an attribution connection, then usually
 * an event batch and sometimes a battle report. The requests are awaited one at a time because
 * they share one clock and one Random: in parallel, reports would land on wrong days and the data
 * would vary. An unsuccessful answer ends the run with an exception, so the totals hold accepted
 * requests only.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Cannonfall.DataServer.Tests.Support;

/// <summary>
/// Fills a server, through its real endpoints, with two weeks of a small game's life: players arriving every day,
/// coming back on later days, each launch sending its status report and an event batch of its waves, some battle
/// reports and attribution connections, and a remote value changed along the way. The same seed gives the same data.
/// The server's clock is moved day by day, so the reports land on their days.
/// </summary>
public static class DashboardSeed
{
    /// <summary>
    /// Also the length of the tallies. The steps at day indexes 5, 9 and 11 below are reached only
    /// while this is at least 12.
    /// </summary>
    public const int Days = 14;

    /// <summary>
    /// The repeated entry is a weight: three of ten, so about 30 % of the players get English.
    /// </summary>
    private static readonly string[] Languages = ["English", "English", "English", "German", "French", "Spanish", "Portuguese", "Japanese", "Turkish", "Russian"];
    private static readonly string[] Models = ["Pixel 7", "Pixel 8 Pro", "SM-S918B", "SM-A546E", "iPhone14,5", "iPhone15,2", "Redmi Note 12", "moto g84"];
    private static readonly string[] Systems = ["Android OS 14 / API-34", "Android OS 13 / API-33", "iOS 17.2", "iOS 16.7"];

    /// <summary>What the seed sent and had answered 200, per day index (0 is the first day).</summary>
    public sealed record Sent(int Players, long[] Launches, long[] Events, long[] Wins, long[] Losses);

    /// <summary>Seeds <paramref name="server"/>; the clock ends late on <paramref name="lastDay"/>.</summary>
    public static async Task<Sent> RunAsync(ServerHost server, ManualClock clock, DateOnly lastDay, int seed = 20261223)
    {
        // The data depends on the order of the draws, so adding, removing or moving a single call
        // to random changes everything generated after it.
        var random = new Random(seed);
        // The tuples are values, so a player taken from the list is a copy and has to be written
        // back after a change.
        var players = new List<(string Udid, string Language, string Model, string System, int Sessions, int Coins, int Domain)>();
        var launches = new long[Days];
        var events = new long[Days];
        var wins = new long[Days];
        var losses = new long[Days];
        var batch = 0;
        for (var day = 0; day < Days; day++)
        {
            // Day 0 is 13 days before lastDay, and day 13 is lastDay itself.
            var date = lastDay.AddDays(day - Days + 1);
            // Growth by whole numbers: day * 3 / 2 is 0, 1, 3 and so on up to 19, and the draw
            // adds 0 to 4, so 5 to 9 players arrive on the first day and 24 to 28 on the last.
            var arriving = 5 + day * 3 / 2 + random.Next(0, 5);
            for (var n = 0; n < arriving; n++)
                players.Add((Convert.ToHexStringLower(random.GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 16)),
                    random.GetItems(Languages, 1)[0], random.GetItems(Models, 1)[0], random.GetItems(Systems, 1)[0], 0, 0, random.Next(1, 5)));

            for (var p = 0; p < players.Count; p++)
            {
                // Newcomers were just appended, so they are the last entries of the list.
                var isNew = p >= players.Count - arriving;
                // Newcomers play on the day they arrive; each earlier player comes back with a
                // chance of 42 %.
                if (!isNew && random.NextDouble() > 0.42) continue;
                // One to three launches: the two extra ones are drawn independently, at 30 % and
                // 10 %.
                var times = 1 + (random.NextDouble() < 0.3 ? 1 : 0) + (random.NextDouble() < 0.1 ? 1 : 0);
                for (var t = 0; t < times; t++)
                {
                    var player = players[p];
                    player.Sessions++;
                    // Set before the requests, because the server stamps them with this clock.
                    // Launches fall between 7:00 and 21:59:59 UTC and are not sorted, so the clock
                    // may step back within a day.
                    clock.Now = new DateTimeOffset(date.ToDateTime(new TimeOnly(7 + random.Next(0, 15), random.Next(0, 60), random.Next(0, 60))), TimeSpan.Zero);
                    // Total_Sessions already includes this launch, while User_Coins is what the
                    // player had before its waves.
                    var status = GameRequests.Target("send_unpaid_user_current_status", player.Udid,
                    [
                        ("Play_Start_Date", "1765300000"), ("Last_Played", $"{clock.Now.ToUnixTimeSeconds()}"), ("Total_Sessions", $"{player.Sessions}"),
                        ("Last_Purchase_Time", "0"), ("Last_Purchase_Item", "0"), ("Last_Purchase_Price", "0"), ("User_Level", "1"),
                        ("User_Coins", $"{player.Coins}"), ("User_Foods", "0"), ("User_Bucks", "0"), ("User_Energy", "0"), ("Country", "0"),
                        ("Language", player.Language), ("Currency", "0"), ("c1", "0"), ("c2", "0"), ("c3", "0"), ("c4", "0"),
                        ("c5", player.Model), ("c6", player.System), ("c7", day < 9 ? "1.0.2" : "1.0.3"), ("c8", "0"), ("c9", "0,0"),
                        ("domain_id", $"{player.Domain}"),
                    ]);
                    Ensure(await RawHttp.GetAsync(server.Port, status), status);
                    launches[day]++;
                    if (player.Sessions == 1)
                    {
                        var connect = await server.Client.PostAsync("/v1/attribution/connect", Json(new { apiKey = ServerHost.AttributionKey, deviceId = player.Udid }));
                        connect.EnsureSuccessStatusCode();
                    }

                    // One launch in ten sends no analytics (offline, or closed at once): fewer sessions than launches.
                    if (random.NextDouble() < 0.1)
                    {
                        // The copy has to be stored on this early exit too; otherwise the session
                        // number would be used again, and a first launch would connect a second
                        // time.
                        players[p] = player;
                        continue;
                    }
                    var waves = new List<object> { new { name = "app_open", time = clock.Now.ToUnixTimeMilliseconds(), session = $"{player.Sessions}" } };
                    var (won, lost) = (0, 0);
                    // The limit is drawn again before each pass, which gives at least one wave and
                    // at most six.
                    for (var w = 0; w < random.Next(1, 7); w++)
                    {
                        var win = random.NextDouble() < 0.62;
                        if (win) won++;
                        else lost++;
                        var at = clock.Now.ToUnixTimeMilliseconds() + 40_000 * (w + 1);
                        var parameters = new Dictionary<string, string> { ["level_name"] = $"{w + 1}", ["success"] = win ? "Success" : "Fail" };
                        // Each wave adds two events, this one and the finished or failed one that
                        // carries the result in its name. Three waves therefore make 7 events,
                        // app_open included.
                        waves.Add(new { name = "level_end", time = at, session = $"{player.Sessions}", parameters });
                        waves.Add(new { name = win ? $"level_finished_{w + 1}" : $"level_failed_{w + 1}", time = at, session = $"{player.Sessions}" });
                    }
                    player.Coins += 10 * won;
                    // The counter runs on over players and days, so no two batches of a run share
                    // an id.
                    var body = Json(new { batchId = $"seed-{++batch}", deviceId = player.Udid, events = waves });
                    (await server.Client.PostAsync("/v1/events", body)).EnsureSuccessStatusCode();
                    events[day] += waves.Count;
                    wins[day] += won;
                    losses[day] += lost;

                    if (random.NextDouble() < 0.25)
                    {
                        // Battle results, 0 to 2 each, go into the same daily tallies as the
                        // waves, since the dashboard adds up both sources.
                        var (bw, bl) = (random.Next(0, 3), random.Next(0, 3));
                        var battle = GameRequests.Target("send_unpaid_user_battle_status", player.Udid, GameRequests.BattleParameters($"{bw}", $"{bl}"));
                        Ensure(await RawHttp.GetAsync(server.Port, battle), battle);
                        wins[day] += bw;
                        losses[day] += bl;
                    }
                    players[p] = player;
                }
            }
            // Sent after the day's launches, while the clock still stands on that day.
            if (day == 5) await PutAsync(server, "adShowOrder", "2");
            if (day == 11) await PutAsync(server, "LevelData", "{\"waves\":[\"Tower03\",\"Arch01\",\"Castle02\"]}");
        }
        // Later than any launch can be, so whatever is read afterwards has all the reports in its
        // past.
        clock.Now = new DateTimeOffset(lastDay.ToDateTime(new TimeOnly(23, 30)), TimeSpan.Zero);
        return new Sent(players.Count, launches, events, wins, losses);
    }

    /// <summary>
    /// Property names are serialised as the anonymous objects spell them, so their lower-case first
    /// letters are part of the request format.
    /// </summary>
    private static StringContent Json(object value) => new(JsonSerializer.Serialize(value), Encoding.UTF8, "application/json");

    private static async Task PutAsync(ServerHost server, string key, string value)
    {
        var put = new HttpRequestMessage(HttpMethod.Put, $"/v1/config/{key}") { Content = Json(new { value }) };
        put.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ServerHost.AdminToken);
        (await server.Client.SendAsync(put)).EnsureSuccessStatusCode();
    }

    /// <summary>
    /// The message carries the target and the body, so the refused report can be identified among
    /// the many sent.
    /// </summary>
    private static void Ensure((int Status, string Body) answer, string target)
    {
        if (answer.Status != 200) throw new InvalidOperationException($"seeding: {target} answered {answer.Status} {answer.Body}");
    }
}
