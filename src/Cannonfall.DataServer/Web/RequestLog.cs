using System.Diagnostics;

namespace Cannonfall.DataServer.Web;

/// <summary>
/// One log line per request: method, path (never the query, which carries device data), status and time taken.
/// The category is "Cannonfall.DataServer.Requests", so its level can be set apart from the rest.
/// </summary>
public sealed class RequestLog(RequestDelegate next, ILoggerFactory loggers)
{
    private readonly ILogger _log = loggers.CreateLogger("Cannonfall.DataServer.Requests");

    public async Task InvokeAsync(HttpContext context)
    {
        if (!_log.IsEnabled(LogLevel.Information))
        {
            await next(context);
            return;
        }
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            // The level was checked at the top: the line is wanted, so building its path costs nothing wasted.
            string path = TextRules.Quote(context.Request.Path.Value ?? "", 120);
            double elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            ServerLog.Request(_log, context.Request.Method, path, context.Response.StatusCode, elapsed);
        }
    }
}
