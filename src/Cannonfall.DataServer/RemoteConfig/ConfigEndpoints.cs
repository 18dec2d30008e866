/*
 * Serves the remote values to the game and lets an administrator change one, through a JSON PUT or
 * the dashboard's form. Both change routes pass AdminToken.Refusal and RemoteValueRules.Problem
 * before SetRemoteValueAsync, so a new way to write needs the same two checks. GetAsync and
 * PutAsync build a ConfigDocument from the store's current values and send it through WriteAsync,
 * while PostFormAsync answers with a redirect.
 */
using System.Text.Json.Serialization;
using Cannonfall.DataServer.Storage;
using Cannonfall.DataServer.Web;

namespace Cannonfall.DataServer.RemoteConfig;

/// <summary>
/// GET /v1/config answers the remote values with an ETag (304 to a matching If-None-Match). PUT /v1/config/{key} with
/// "Authorization: Bearer TOKEN" and {"value": "…"} changes one; POST /config does the same from the dashboard's form.
/// </summary>
public static class ConfigEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/config", GetAsync);
        app.MapPut("/v1/config/{key}", PutAsync);
        app.MapPost("/config", PostFormAsync);
    }

    private static async Task GetAsync(HttpContext context, IGameDataStore store) =>
        await WriteAsync(context, ConfigDocument.From(await store.GetRemoteValuesAsync(context.RequestAborted)));

    private static async Task PutAsync(string key, HttpContext context, DataServerOptions settings, AdminToken admin,
        IGameDataStore store, TimeProvider clock)
    {
        // The token comes from a header, so it is checked before the key is looked at or the body
        // is read.
        if (admin.Refusal(AdminToken.FromBearer(context.Request)) is { } refusal)
        {
            context.Response.Headers.WWWAuthenticate = "Bearer";
            await ProblemText.WriteAsync(context, refusal.Status, refusal.Text);
            return;
        }
        if (!RemoteValueRules.IsKey(key))
        {
            // Problem returns at its unknown-key test here, so the null value and the zero length
            // limit are not looked at.
            await ProblemText.WriteAsync(context, StatusCodes.Status404NotFound, RemoteValueRules.Problem(key, null, 0)!);
            return;
        }
        var (request, bodyProblem) = await JsonBody.ReadAsync<RemoteValueRequest>(context, settings.Limits.MaxBodyBytes);
        if (bodyProblem is not null)
        {
            // This handler returns a plain Task, so the result must be executed by hand to reach
            // the client.
            await bodyProblem.ExecuteAsync(context);
            return;
        }
        if (RemoteValueRules.Problem(key, request!.Value, settings.Limits.MaxRemoteValueLength) is { } problem)
        {
            await ProblemText.WriteAsync(context, StatusCodes.Status400BadRequest, problem);
            return;
        }
        await store.SetRemoteValueAsync(key, request.Value!, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
        // The values are read again after the write, so the body and its ETag cover the whole
        // document, not just the changed key.
        await WriteAsync(context, ConfigDocument.From(await store.GetRemoteValuesAsync(context.RequestAborted)));
    }

    private static async Task<IResult> PostFormAsync(HttpContext context, DataServerOptions settings, AdminToken admin,
        IGameDataStore store, TimeProvider clock)
    {
        if (!context.Request.HasFormContentType)
            return ProblemText.Result(StatusCodes.Status415UnsupportedMediaType, "expected a form");
        // The token is a field of the form, so here the body has to be read before the caller can
        // be checked.
        var form = await context.Request.ReadFormAsync(context.RequestAborted);
        if (admin.Refusal(form["token"].ToString()) is { } refusal)
            return ProblemText.Result(refusal.Status, refusal.Text);
        // A missing field reads as "", not null, so a form without a value for adPattern is
        // refused as not a decimal integer.
        var key = form["key"].ToString();
        var value = form["value"].ToString();
        if (RemoteValueRules.Problem(key, value, settings.Limits.MaxRemoteValueLength) is { } problem)
            return ProblemText.Result(StatusCodes.Status400BadRequest, problem);
        await store.SetRemoteValueAsync(key, value, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
        context.Response.Headers.Location = $"/?changed={Uri.EscapeDataString(key)}#remote-values";
        // A 303 makes the browser fetch the new location with GET, so reloading that page does not
        // post the form again.
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    private static async Task WriteAsync(HttpContext context, ConfigDocument document)
    {
        var response = context.Response;
        response.Headers.ETag = document.ETag;
        // Clients keep the body and ask again with If-None-Match; every answer is checked against the store.
        response.Headers.CacheControl = "no-cache";
        // Only a GET can end in 304; a PUT that carries If-None-Match still gets the full body.
        // ETag and Cache-Control are set above this test so that the 304 carries them as well.
        if (HttpMethods.IsGet(context.Request.Method) && document.MatchesAny(context.Request.Headers.IfNoneMatch))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        response.ContentType = "application/json; charset=utf-8";
        response.ContentLength = document.Body.Length;
        await response.Body.WriteAsync(document.Body, context.RequestAborted);
    }

    private sealed class RemoteValueRequest
    {
        [JsonPropertyName("value")] public string? Value { get; set; }
    }
}
