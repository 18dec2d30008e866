using Cannonfall.DataServer.Storage;
using Cannonfall.DataServer.Web;

namespace Cannonfall.DataServer.Reports;

/// <summary>
/// GET /{folder}/send_unpaid_user_current_status?udid=…&… and GET /{folder}/send_unpaid_user_battle_status?udid=…&…:
/// one stored row per report, then 200 "ok". An unknown folder or endpoint is 404, a bad query 400 (414 when too long).
/// </summary>
public static class ReportEndpoints
{
    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/{folder}/{endpoint}", HandleAsync);

    private static async Task<IResult> HandleAsync(string folder, string endpoint, HttpContext context,
        DataServerOptions settings, IGameDataStore store, TimeProvider clock)
    {
        if (!settings.Folders.Contains(folder, StringComparer.Ordinal))
            return ProblemText.Result(StatusCodes.Status404NotFound, "unknown folder");
        if (ReportKind.ForEndpoint(endpoint) is not { } kind)
            return ProblemText.Result(StatusCodes.Status404NotFound, "unknown endpoint");
        if (!ReportQueryParser.TryParse(context.Request.QueryString.Value ?? "", kind, settings.Limits, out var report, out var status, out var problem))
            return ProblemText.Result(status, problem);

        await store.AddReportAsync(report!, folder, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
        return Results.Text("ok", "text/plain; charset=utf-8");
    }
}
