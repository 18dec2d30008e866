using System.Data.Common;
using Cannonfall.DataServer.Storage;

namespace Cannonfall.DataServer.Web;

/// <summary>
/// Turns an exception that escaped an endpoint into a short answer: a request the framework found bad (a body too
/// large, a broken form) keeps its 4xx, storage trouble is 503, anything else 500. Only unexpected faults are logged
/// with their exception.
/// </summary>
public sealed class ErrorAnswers(RequestDelegate next, ILogger<ErrorAnswers> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is no one to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            switch (e)
            {
                case BadHttpRequestException bad:
                    await ProblemText.WriteAsync(context, bad.StatusCode, bad.StatusCode == StatusCodes.Status413PayloadTooLarge
                        ? "request body too large" : "bad request");
                    break;
                case StorageUnavailableException or DbException or TimeoutException:
                    ServerLog.StorageUnavailable(log, e.Message);
                    await ProblemText.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "storage unavailable, try again later");
                    break;
                default:
                    ServerLog.UnexpectedFault(log, e);
                    await ProblemText.WriteAsync(context, StatusCodes.Status500InternalServerError, "internal error");
                    break;
            }
        }
    }
}
