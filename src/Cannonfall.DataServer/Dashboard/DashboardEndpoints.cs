/*
 * Serves the dashboard page and its stylesheet. A page request turns the query into a day window,
 * loads that window from the store and passes the result to DashboardPage.Render, so the HTML is
 * built fresh each time and marked no-store. The stylesheet is read once and kept in memory.
 */
using Cannonfall.DataServer.Storage;
using Cannonfall.DataServer.Web;

namespace Cannonfall.DataServer.Dashboard;

/// <summary>GET / (the dashboard; ?days=7, 14, 30 or 90, default 14) and GET /dashboard.css.</summary>
public static class DashboardEndpoints
{
    public const int LatestReports = 20;

    /// <summary>
    /// Loaded on the first request for the sheet; a build that does not embed a resource named
    /// dashboard.css fails then, not at start.
    /// </summary>
    private static readonly Lazy<byte[]> Css = new(() =>
    {
        using var stream = typeof(DashboardEndpoints).Assembly.GetManifestResourceStream("dashboard.css")!;
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    });

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/", PageAsync);
        app.MapGet("/dashboard.css", (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "public, max-age=300";
            return Results.Bytes(Css.Value, "text/css; charset=utf-8");
        });
    }

    private static async Task<IResult> PageAsync(HttpContext context, IGameDataStore store, AdminToken admin, TimeProvider clock)
    {
        // Missing, non-numeric or unlisted values fall back to 14, so days=8 shows 14 days.
        var days = int.TryParse(context.Request.Query["days"], out var asked) && DashboardPage.DayChoices.Contains(asked) ? asked : 14;
        var now = clock.GetUtcNow();
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        // The window includes today: 7 days on the 10th starts at AddDays(-6), the 4th.
        var data = await store.GetDashboardAsync(today.AddDays(1 - days), days, LatestReports, context.RequestAborted);
        var changed = context.Request.Query["changed"].ToString();
        var html = DashboardPage.Render(data, now, store.Engine, admin.Enabled, changed.Length > 0 ? changed : null);

        var headers = context.Response.Headers;
        // No script at all; styles only from our own sheet; the form posts only back here.
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        headers.XFrameOptions = "DENY";
        headers["Referrer-Policy"] = "no-referrer";
        headers.CacheControl = "no-store";
        return Results.Content(html, "text/html; charset=utf-8");
    }
}
