/*
 * Accepts one attribution connection per POST and records it in the game data store. The body
 * passes through JsonBody first, then the shape checks on key and device id answer 400, and only a
 * well-formed key is compared by AttributionKeys, which also hands back its hash. The store is
 * written after that comparison succeeds, so a refused request leaves no row behind.
 */
using System.Text.Json.Serialization;
using Cannonfall.DataServer.Storage;
using Cannonfall.DataServer.Web;

namespace Cannonfall.DataServer.Attribution;

/// <summary>
/// POST /v1/attribution/connect with {"apiKey": "…", "deviceId": "…"}: 200 {"connected": true} and one stored
/// connection for an allowed key, 401 and nothing stored otherwise. The key is stored only as its SHA-256 and last
/// four characters.
/// </summary>
public static class AttributionEndpoints
{
    public const int MaxKeyLength = 256;
    public const int MaxDeviceIdLength = 128;

    public static void Map(IEndpointRouteBuilder app) => app.MapPost("/v1/attribution/connect", HandleAsync);

    private static async Task<IResult> HandleAsync(HttpContext context, DataServerOptions settings, AttributionKeys keys,
        IGameDataStore store, TimeProvider clock)
    {
        var (request, bodyProblem) = await JsonBody.ReadAsync<ConnectRequest>(context, settings.Limits.MaxBodyBytes);
        if (bodyProblem is not null) return bodyProblem;
        var key = request!.ApiKey;
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength || TextRules.Problem(key) is not null)
            return ProblemText.Result(StatusCodes.Status400BadRequest, $"apiKey must be 1 to {MaxKeyLength} characters without control characters");
        // The device id is optional: null skips both checks and an empty string passes the length
        // check.
        var device = request.DeviceId;
        if (device is not null && (device.Length > MaxDeviceIdLength || TextRules.Problem(device) is not null))
            return ProblemText.Result(StatusCodes.Status400BadRequest, $"deviceId must be at most {MaxDeviceIdLength} characters without control characters");
        if (!keys.Allows(key, out var sha256))
            return ProblemText.Result(StatusCodes.Status401Unauthorized, "API key not accepted");

        // Taking the last four characters throws on a shorter key, so this relies on the allowed
        // keys having at least four. The write is awaited before the answer, so a failed or
        // aborted write does not report connected.
        await store.AddAttributionConnectionAsync(
            new AttributionConnection(sha256, key[^4..], device, clock.GetUtcNow().ToUnixTimeMilliseconds()), context.RequestAborted);
        return Results.Json(new ConnectAnswer(true));
    }

    private sealed class ConnectRequest
    {
        [JsonPropertyName("apiKey")] public string? ApiKey { get; set; }

        [JsonPropertyName("deviceId")] public string? DeviceId { get; set; }
    }

    private sealed record ConnectAnswer([property: JsonPropertyName("connected")] bool Connected);
}
