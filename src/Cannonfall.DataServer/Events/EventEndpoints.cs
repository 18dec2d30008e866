using Cannonfall.DataServer.Storage;
using Cannonfall.DataServer.Web;

namespace Cannonfall.DataServer.Events;

/// <summary>
/// POST /v1/events: a JSON batch of analytics events, stored whole in one transaction. A batch whose device and batch
/// id are stored already is a retry: it answers 200 with "duplicate": true and stores nothing.
/// </summary>
public static class EventEndpoints
{
    public static void Map(IEndpointRouteBuilder app) => app.MapPost("/v1/events", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpContext context, DataServerOptions settings, IGameDataStore store, TimeProvider clock)
    {
        var (request, bodyProblem) = await JsonBody.ReadAsync<EventBatchRequest>(context, settings.Limits.MaxBodyBytes);
        if (bodyProblem is not null) return bodyProblem;
        if (EventBatchRules.Check(request!, settings.Limits, out var problem) is not { } batch)
            return ProblemText.Result(StatusCodes.Status400BadRequest, problem);

        var result = await store.AddEventBatchAsync(batch, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
        return Results.Json(new EventBatchAnswer(batch.BatchId, result.Stored, result.Duplicate));
    }
}
