/*
 * Builds the whole dashboard as one string from data already loaded, without touching the store.
 * Render appends to a single StringBuilder in page order and hands that builder to the helpers, so
 * each helper must close the elements it opens. Charts come back from SvgChart as ready markup and
 * are inserted as they are. Outside text goes through E, while labels, titles and notes written in
 * this class are appended directly.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Cannonfall.DataServer.RemoteConfig;
using Cannonfall.DataServer.Storage;

namespace Cannonfall.DataServer.Dashboard;

/// <summary>
/// The dashboard's HTML, made on the server: headline figures, three daily charts, the latest status reports and the
/// remote values with the form that changes them. Every text that came from outside is HTML-encoded. The headline
/// figures carry data-figure attributes (players, launches, sessions, wins, losses, events).
/// </summary>
public static class DashboardPage
{
    /// <summary>
    /// Shared by the range links here and by the query check in DashboardEndpoints, so a new choice
    /// added here becomes both visible and accepted.
    /// </summary>
    public static readonly int[] DayChoices = [7, 14, 30, 90];

    public static string Render(DashboardData data, DateTimeOffset now, string storage, bool adminEnabled, string? changedKey)
    {
        // Days must be in ascending order with at least one entry: the first and last are printed
        // as the range, and the last one is read as today. An empty list throws at the index
        // below.
        var days = data.Days.Select(d => d.Day).ToList();
        long Sum(Func<DashboardDay, long> f) => data.Days.Sum(f);
        var (launches, sessions, wins, losses, events) = (Sum(d => d.Launches), Sum(d => d.Sessions), Sum(d => d.Wins), Sum(d => d.Losses), Sum(d => d.Events));
        var today = data.Days[^1];
        var range = $"{data.Days.Count} days";

        var html = new StringBuilder(32 * 1024);
        html.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>Cannonfall · game data</title><link rel=\"stylesheet\" href=\"/dashboard.css\"></head><body>");

        html.Append("<header class=\"top\"><div class=\"brand\"><span class=\"mark\" aria-hidden=\"true\"></span><h1>Cannonfall <span>game data</span></h1></div>")
            .Append("<nav class=\"range\" aria-label=\"Days shown\">");
        // The current choice is recognised by the number of days returned, not by the query. The
        // store must therefore return an entry for each day of the window, quiet days included, or
        // no choice is marked and the range text is wrong.
        foreach (var choice in DayChoices)
            html.Append(choice == data.Days.Count ? $"<span class=\"on\">{choice} d</span>" : $"<a href=\"/?days={choice}\">{choice} d</a>");
        html.Append("</nav></header><main>");

        html.Append($"<p class=\"meta\">{Day(days[0])} to {Day(days[^1])}, UTC days of arrival · {E(storage)} · made {now.UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)} UTC</p>");
        // The key arrives in the query string, so anybody can write a link with one. Only a known
        // remote value key produces the notice; other text is dropped silently.
        if (changedKey is not null && RemoteValueRules.IsKey(changedKey))
            html.Append($"<p class=\"notice\" role=\"status\">{E(changedKey)} changed.</p>");

        html.Append("<section class=\"figures\" aria-label=\"Headline figures\">");
        // Players is an all-time total, whereas launches, sessions, wins, losses and events are
        // summed over the chosen window.
        Figure(html, "players", "Players", data.PlayersTotal, $"all time · {Num(today.NewPlayers)} new today");
        Figure(html, "launches", "Launches", launches, $"{range} · {Num(today.Launches)} today");
        Figure(html, "sessions", "Sessions", sessions, $"{range} · {Num(today.Sessions)} today");
        Figure(html, "wins", "Wave wins", wins, $"{range} · {Percent(wins, wins + losses)} of waves");
        Figure(html, "losses", "Wave losses", losses, $"{range} · {Num(today.Losses)} today");
        Figure(html, "events", "Events", events, $"{range} · {Num(data.AttributionConnections)} attribution connections");
        html.Append("</section><div class=\"charts\">");

        // Each value list is taken from data.Days in the same order as days, because SvgChart
        // pairs them by index. The legend repeats the CSS classes given to the series; change both
        // together or the swatches no longer match the drawing.
        Panel(html, "Players and launches per day", SvgChart.Draw("Launches and players per day", days,
                [new("launches", "bar-launch", [.. data.Days.Select(d => d.Launches)])],
                new("players", "line-player", [.. data.Days.Select(d => d.Players)])),
            [("bar-launch", "launches"), ("line-player", "players who launched")]);
        Panel(html, "Sessions per day", SvgChart.Draw("Sessions and new players per day", days,
                [new("sessions", "bar-session", [.. data.Days.Select(d => d.Sessions)])],
                new("new players", "line-new", [.. data.Days.Select(d => d.NewPlayers)])),
            [("bar-session", "sessions (events)"), ("line-new", "new players")]);
        Panel(html, "Wave wins and losses per day", SvgChart.Draw("Wave wins and losses per day", days,
                [new("wins", "bar-win", [.. data.Days.Select(d => d.Wins)]), new("losses", "bar-loss", [.. data.Days.Select(d => d.Losses)])]),
            [("bar-win", "wins"), ("bar-loss", "losses")]);
        html.Append("</div>");

        LatestReports(html, data.Latest);
        RemoteValues(html, data.RemoteValues, adminEnabled);
        html.Append("</main></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// The key, label and note are appended without encoding, so pass only literals and formatted
    /// numbers. The key also names the CSS class and the data-figure attribute.
    /// </summary>
    private static void Figure(StringBuilder html, string key, string label, long value, string note) =>
        html.Append($"<div class=\"figure figure-{key}\"><span class=\"label\">{label}</span>")
            .Append($"<span class=\"value\" data-figure=\"{key}\">{Num(value)}</span><span class=\"note\">{note}</span></div>");

    /// <summary>
    /// The svg argument must be finished markup, since encoding it would show its source as text.
    /// The title and legend are not encoded either and must be plain literals.
    /// </summary>
    private static void Panel(StringBuilder html, string title, string svg, (string CssClass, string Text)[] legend)
    {
        html.Append($"<section class=\"panel\"><h2>{title}</h2>{svg}<ul class=\"legend\">");
        foreach (var (css, text) in legend) html.Append($"<li><span class=\"swatch {css}\"></span>{text}</li>");
        html.Append("</ul></section>");
    }

    private static void LatestReports(StringBuilder html, IReadOnlyList<LatestStatus> latest)
    {
        html.Append("<section class=\"panel wide\"><h2>Latest status reports</h2>");
        // The empty case closes its own section before returning; without that the remote values
        // panel would end up nested inside this one.
        if (latest.Count == 0)
        {
            html.Append("<p class=\"empty\">No status report has arrived yet.</p></section>");
            return;
        }
        html.Append("<div class=\"scroll\"><table class=\"reports\"><thead><tr><th>Received (UTC)</th><th>Device id</th>")
            .Append("<th class=\"n\">Sessions</th><th class=\"n\">Level</th><th class=\"n\">Coins</th><th>Language</th>")
            .Append("<th>Device</th><th>System</th><th>Version</th><th class=\"n\">Domain</th></tr></thead><tbody>");
        foreach (var r in latest)
        {
            // Ids up to 14 characters are shown whole; a 15-character id becomes its first 12 plus
            // an ellipsis. The full id stays in the cell's title attribute.
            var udid = r.Udid.Length > 14 ? r.Udid[..12] + "…" : r.Udid;
            html.Append("<tr>")
                .Append($"<td class=\"when\">{DateTimeOffset.FromUnixTimeMilliseconds(r.ReceivedAt).UtcDateTime.ToString("MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}</td>")
                .Append($"<td class=\"id\" title=\"{E(r.Udid)}\">{E(udid)}</td>")
                .Append($"<td class=\"n\">{E(r.TotalSessions)}</td><td class=\"n\">{E(r.UserLevel)}</td><td class=\"n\">{E(r.UserCoins)}</td>")
                .Append($"<td>{E(r.Language)}</td><td>{E(r.Device)}</td><td>{E(r.System)}</td><td>{E(r.Version)}</td><td class=\"n\">{E(r.DomainId)}</td>")
                .Append("</tr>");
        }
        html.Append("</tbody></table></div></section>");
    }

    private static void RemoteValues(StringBuilder html, IReadOnlyDictionary<string, RemoteValue> values, bool adminEnabled)
    {
        html.Append("<section class=\"panel wide\" id=\"remote-values\"><h2>Remote values</h2><div class=\"remote\">")
            .Append("<table class=\"values\"><thead><tr><th>Key</th><th>Value</th><th>Changed (UTC)</th></tr></thead><tbody>");
        // Rows follow the list of known keys rather than the stored values, so an unset key still
        // gets a row and a stored value under an unlisted key is not shown.
        foreach (var key in RemoteValueRules.Keys)
        {
            if (values.TryGetValue(key, out var v))
            {
                // Cut before encoding, so the cut cannot split an entity such as &amp;amp; in
                // half. A value of 121 characters shows 120 and an ellipsis.
                var shown = v.Value.Length > 120 ? v.Value[..120] + "…" : v.Value;
                html.Append($"<tr><td class=\"key\">{key}</td><td class=\"value\" data-remote=\"{key}\">{E(shown)}</td>")
                    .Append($"<td class=\"when\">{DateTimeOffset.FromUnixTimeMilliseconds(v.UpdatedAt).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}</td></tr>");
            }
            else
            {
                html.Append($"<tr><td class=\"key\">{key}</td><td class=\"value unset\" data-remote=\"{key}\">not set (the game uses its default)</td><td></td></tr>");
            }
        }
        html.Append("</tbody></table>");

        // Disabling the fieldset makes the browser disable the inputs and the button inside it.
        // This is display only; a POST to /config can still be sent by other means and has to be
        // checked there.
        var off = adminEnabled ? "" : " disabled";
        html.Append("<form class=\"change\" method=\"post\" action=\"/config\">")
            .Append($"<fieldset{off}><legend>Change a value</legend>")
            .Append("<label>Key <select name=\"key\">");
        foreach (var key in RemoteValueRules.Keys) html.Append($"<option>{key}</option>");
        html.Append("</select></label>")
            .Append("<label>Value <textarea name=\"value\" rows=\"2\" required></textarea></label>")
            .Append("<label>Admin token <input type=\"password\" name=\"token\" autocomplete=\"current-password\" required></label>")
            .Append("<button type=\"submit\">Save</button></fieldset>");
        if (!adminEnabled) html.Append("<p class=\"hint\">Changes are off: this server has no admin token (DataServer:AdminToken).</p>");
        html.Append("<p class=\"hint\">adPattern and adShowOrder take whole numbers; the game reads the new value at its next launch.</p>")
            .Append("</form></div></section>");
    }

    /// <summary>
    /// Null becomes empty text. HtmlEncode also encodes quotes, which is what allows the result
    /// inside a quoted attribute such as the title of the id cell.
    /// </summary>
    private static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    private static string Num(long v) => v.ToString("N0", CultureInfo.InvariantCulture);

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The 100.0 makes the division floating point: 2 of 3 gives 66.67 and prints as 67%. A zero
    /// whole returns the word before dividing, since 0.0 / 0 would be NaN.
    /// </summary>
    private static string Percent(long part, long whole) =>
        whole == 0 ? "no" : (100.0 * part / whole).ToString("0", CultureInfo.InvariantCulture) + "%";
}
