using System.Text.Json;

namespace Cannonfall.DataServer.Web;

/// <summary>Reads a JSON request body within the size cap; anything else is answered with a short 4xx.</summary>
public static class JsonBody
{
    public static readonly JsonSerializerOptions Options = new()
    {
        AllowDuplicateProperties = false,
        MaxDepth = 8,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>The body as <typeparamref name="T"/>, or the answer to send when it is not one.</summary>
    public static async Task<(T? Value, IResult? Problem)> ReadAsync<T>(HttpContext context, long maxBytes) where T : class
    {
        var request = context.Request;
        if (!request.HasJsonContentType())
            return (null, ProblemText.Result(StatusCodes.Status415UnsupportedMediaType, "body must be application/json"));
        if (request.ContentLength > maxBytes)
            return (null, ProblemText.Result(StatusCodes.Status413PayloadTooLarge, $"body larger than {maxBytes} bytes"));
        try
        {
            var value = await JsonSerializer.DeserializeAsync<T>(request.Body, Options, context.RequestAborted);
            return value is null
                ? (null, ProblemText.Result(StatusCodes.Status400BadRequest, "body is null"))
                : (value, null);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" (line {line + 1}, byte {e.BytePositionInLine + 1})" : "";
            return (null, ProblemText.Result(StatusCodes.Status400BadRequest, $"body is not valid JSON of the expected shape{where}"));
        }
    }
}
