/*
 * Drives the served dashboard page through Playwright and compares what a reader sees with what
 * direct SQL finds in the same storage. The first test seeds several days of traffic under a
 * manual clock, then checks figures, charts and layout at two screen sizes. The second sends one
 * report full of markup and changes a remote value through the form. Both look for a Chromium
 * binary before anything else and are skipped when there is none.
 */
using System.Globalization;
using Cannonfall.DataServer.Tests.Support;
using Microsoft.Playwright;

namespace Cannonfall.DataServer.Tests.Dashboard;

/// <summary>
/// The dashboard in a real headless Chromium over a seeded server: its headline figures against the database, its
/// charts, laptop and phone widths (screenshots saved), the change form, and outside text shown as text.
/// Screenshots go to CANNONFALL_SCREENSHOTS when set, else to screenshots/ beside the test assembly.
/// </summary>
public sealed class DashboardBrowserTests
{
    private const string NoBrowser = "no headless Chromium: install chromium-headless-shell (scripts/test.sh does, as root) or set CANNONFALL_CHROMIUM";

    /// <summary>
    /// The seed and the expected figures both count back from this day, so the chart label "12-23"
    /// asserted below has to change with it.
    /// </summary>
    private static readonly DateOnly LastDay = new(2026, 12, 23);
    private static readonly string[] BrowserNames = ["chromium-headless-shell", "chromium"];

    /// <summary>
    /// An empty variable counts as unset, while a given path is taken as it is, without a check
    /// that it exists. Otherwise the first name is tried in all PATH directories before the second,
    /// and null means no browser was found. The colon split expects a Unix-style PATH.
    /// </summary>
    private static string? Chromium =>
        Environment.GetEnvironmentVariable("CANNONFALL_CHROMIUM") is { Length: > 0 } given ? given
        : BrowserNames
            .SelectMany(name => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(dir => Path.Combine(dir, name)))
            .FirstOrDefault(File.Exists);

    /// <summary>
    /// Creates the directory on demand, which does nothing if it already exists, so callers can
    /// write to the returned path straight away.
    /// </summary>
    private static string ScreenshotPath(string name)
    {
        var directory = Environment.GetEnvironmentVariable("CANNONFALL_SCREENSHOTS") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(directory);
        return Path.Combine(directory, name);
    }

    [SkippableTheory]
    [ClassData(typeof(StorageKinds))]
    public async Task The_dashboard_shows_the_figures_that_are_in_the_database(string kind)
    {
        Skip.If(Chromium is null, NoBrowser);
        await using var storage = await TestStorage.CreateAsync(kind);
        // The server starts (and stores the remote values from its settings) on the morning of the first day.
        var clock = new ManualClock(new DateTimeOffset(LastDay.AddDays(1 - DashboardSeed.Days).ToDateTime(new TimeOnly(6, 0)), TimeSpan.Zero));
        // The server and the seed share this clock, so moving it during seeding decides the day on
        // which the server receives a report.
        await using var server = await ServerHost.StartAsync(storage, clock: clock);
        var sent = await DashboardSeed.RunAsync(server, clock, LastDay);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Args = ["--no-sandbox"] });
        var page = await browser.NewPageAsync(new() { ViewportSize = new() { Width = 1280, Height = 900 } });
        await page.GotoAsync(server.Address.ToString());
        await page.ScreenshotAsync(new() { Path = ScreenshotPath($"dashboard-laptop-{kind}.png"), FullPage = true });

        // Midnight UTC of the first day in range, in Unix milliseconds. The range includes
        // LastDay, hence 1 - Days: with 14 days it would start 13 days earlier, on 10 December.
        var from = new DateTimeOffset(LastDay.AddDays(1 - DashboardSeed.Days).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();
        var inRange = $"received_at >= {from}";
        // Expects a single column and reads the first row. Convert.ToInt64 evens out the number
        // types of the storage kinds, and a null result becomes 0.
        async Task<long> Db(string sql) => Convert.ToInt64((await storage.QueryAsync(sql))[0].Values.Single() ?? 0L);
        // The keys double as the page's data-figure names. Players are counted without a date
        // limit, the rest from the start of the range. Dividing received_at by 86400000 gives the
        // UTC day number, so a session that runs past midnight counts once on each day. The "!"
        // escape makes the underscores literal, as a bare one in LIKE matches any character.
        // COALESCE covers a SUM over no rows, which is null.
        var expected = new Dictionary<string, long>
        {
            ["players"] = await Db("SELECT COUNT(*) FROM players"),
            ["launches"] = await Db($"SELECT COUNT(*) FROM status_reports WHERE {inRange}"),
            ["sessions"] = await Db($"SELECT COUNT(*) FROM (SELECT DISTINCT received_at / 86400000 AS d, device_id, session FROM events WHERE {inRange}) AS s"),
            ["wins"] = await Db($"SELECT COUNT(*) FROM events WHERE name LIKE 'level!_finished!_%' ESCAPE '!' AND {inRange}")
                       + await Db($"SELECT COALESCE(SUM(CAST(win AS INTEGER)), 0) FROM battle_reports WHERE {inRange}"),
            ["losses"] = await Db($"SELECT COUNT(*) FROM events WHERE name LIKE 'level!_failed!_%' ESCAPE '!' AND {inRange}")
                         + await Db($"SELECT COALESCE(SUM(CAST(loose AS INTEGER)), 0) FROM battle_reports WHERE {inRange}"),
            ["events"] = await Db($"SELECT COUNT(*) FROM events WHERE {inRange}"),
        };
        var shown = new Dictionary<string, long>();
        // The page may group digits, so "1,234" reads as 1234; a sign, a space or a unit beside
        // the number would make the parse throw.
        foreach (var figure in expected.Keys)
            shown[figure] = long.Parse(await page.Locator($"[data-figure={figure}]").InnerTextAsync(), NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

        Assert.Equal(expected, shown);
        // And the database holds what the seed sent, so the figures are the game's, not only the store's.
        Assert.Equal((sent.Players, sent.Launches.Sum(), sent.Events.Sum(), sent.Wins.Sum(), sent.Losses.Sum()),
            ((int)shown["players"], shown["launches"], shown["events"], shown["wins"], shown["losses"]));

        Assert.Equal(3, await page.Locator("svg.chart").CountAsync());
        Assert.Equal(DashboardSeed.Days, await page.Locator("svg.chart rect.bar-launch").CountAsync());
        // The hover text of the last bar, which must be the newest day. A title inside an SVG is
        // not an HTML element, so its text content is read, not its inner text.
        var todayBar = await page.Locator("svg.chart rect.bar-launch title").Last.TextContentAsync();
        Assert.Equal($"12-23: {sent.Launches[^1]} launches", todayBar);
        Assert.Equal(20, await page.Locator("table.reports tbody tr").CountAsync());
        Assert.Equal("2", await page.Locator("[data-remote=adShowOrder]").InnerTextAsync());

        await page.SetViewportSizeAsync(390, 844);
        // Loads the page afresh at the phone width, so the screenshot and the width check do not
        // rest on a layout made for the laptop.
        await page.ReloadAsync();
        await page.ScreenshotAsync(new() { Path = ScreenshotPath($"dashboard-phone-{kind}.png"), FullPage = true });
        // The scroll width exceeds the window width as soon as any content sticks out sideways,
        // for instance a table wider than 390 pixels.
        Assert.True(await page.EvaluateAsync<bool>("document.documentElement.scrollWidth <= window.innerWidth"),
            "the page is wider than a phone screen");
    }

    [SkippableFact]
    public async Task The_form_changes_a_value_and_outside_text_is_shown_as_text()
    {
        Skip.If(Chromium is null, NoBrowser);
        await using var storage = await TestStorage.CreateAsync(TestStorage.Sqlite);
        await using var server = await ServerHost.StartAsync(storage);
        // Percent-encoded markup in three fields: an image tag as the device id, a bold tag in c5,
        // and a Language value that first closes a quoted attribute and its tag, then opens a
        // script.
        var hostile = "/quellbarrow/send_unpaid_user_current_status?udid=%3Cimg%20src=x%3E&c5=%3Cb%3Ebold%3C/b%3E&Language=%22%3E%3Cscript%3Ealert(1)%3C/script%3E";
        Assert.Equal(200, (await RawHttp.GetAsync(server.Port, hostile)).Status);

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Args = ["--no-sandbox"] });
        var page = await browser.NewPageAsync();
        await page.GotoAsync(server.Address.ToString());

        // Zero matches also binds the dashboard itself: a script element anywhere, or an image or
        // bold tag inside main, would fail here even if it came from the page's own template.
        Assert.Equal(0, await page.Locator("main img, main b, script").CountAsync());
        // Proves the report did reach the table, so the zero above is not merely the result of a
        // missing row.
        Assert.Contains("<b>bold</b>", await page.Locator("table.reports").InnerTextAsync());

        await page.SelectOptionAsync("select[name=key]", "adPattern");
        await page.FillAsync("textarea[name=value]", "3");
        await page.FillAsync("input[name=token]", ServerHost.AdminToken);
        await page.ClickAsync("button[type=submit]");

        // The change is checked in three places: the notice, the value shown on the page and the
        // stored row, so a page that only echoes the form would not pass.
        Assert.Equal("adPattern changed.", await page.Locator(".notice").InnerTextAsync());
        Assert.Equal("3", await page.Locator("[data-remote=adPattern]").InnerTextAsync());
        Assert.Equal("3", (await storage.QueryAsync("SELECT value FROM remote_values WHERE name = 'adPattern'"))[0]["value"]);
    }
}
