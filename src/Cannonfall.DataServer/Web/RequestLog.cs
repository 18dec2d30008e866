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
            _log.LogInformation("{Method} {Path} {Status} {Elapsed:0.0}ms", context.Request.Method,
                TextRules.Quote(context.Request.Path.Value ?? "", 120), context.Response.StatusCode,
                Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }
}
