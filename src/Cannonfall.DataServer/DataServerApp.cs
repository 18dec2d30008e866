/*
 * Assembles the web application in two stages: services and limits are registered on the builder,
 * then middleware and routes are added to the built app. Settings are read and completed once, and
 * that one object drives the store choice, the limits and the optional rate limiter. Build does
 * not prepare the database, so PrepareStorageAsync has to run on the returned app before requests
 * are served. The order of the middleware calls decides what each layer sees.
 */
using System.Net;
using System.Threading.RateLimiting;
using Cannonfall.DataServer.Attribution;
using Cannonfall.DataServer.Dashboard;
using Cannonfall.DataServer.Events;
using Cannonfall.DataServer.RemoteConfig;
using Cannonfall.DataServer.Reports;
using Cannonfall.DataServer.Storage;
using Cannonfall.DataServer.Web;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Cannonfall.DataServer;

/// <summary>Builds the server: settings, storage, limits, middleware and endpoints. Program and the tests both start it here.</summary>
public static class DataServerApp
{
    /// <param name="configure">Runs after the usual settings sources are added and before anything reads them (tests add theirs here).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The content root is the program's own folder, so appsettings.json is found there
        // whatever the working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ";
        });
        configure?.Invoke(builder);

        // Get returns null when the section is absent, and the defaults are used then. Later code
        // reads this completed object, not the raw configuration.
        var settings = SettingsCheck.Complete(builder.Configuration.GetSection(DataServerOptions.Section).Get<DataServerOptions>() ?? new());
        builder.Services.AddSingleton(settings);
        // TryAdd leaves a clock registered by configure in place, which is how a caller can
        // control time; this must stay after that call.
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(new AdminToken(settings.AdminToken));
        builder.Services.AddSingleton(new AttributionKeys(settings.AttributionKeys));
        // The factory runs when the store is first resolved, not here. A blank connection string
        // selects SQLite.
        builder.Services.AddSingleton<IGameDataStore>(services =>
        {
            var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Cannonfall.DataServer.Storage");
            return string.IsNullOrWhiteSpace(settings.PostgresConnectionString)
                ? new SqliteGameDataStore(SettingsCheck.DataDirectory(settings), settings.Sqlite.Synchronous, log)
                : new PostgresGameDataStore(settings.PostgresConnectionString, settings.Postgres.Writers, log);
        });

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestLineSize = 8 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestHeaderCount = 40;
            kestrel.Limits.MaxRequestBodySize = settings.Limits.MaxBodyBytes;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.ValueCountLimit = 8;
            form.KeyLengthLimit = 64;
            // With the default of 65536 this allows 262,144, still well inside the default body
            // limit of 1 MiB.
            form.ValueLengthLimit = 4 * settings.Limits.MaxRemoteValueLength;
            form.MultipartBodyLengthLimit = settings.Limits.MaxBodyBytes;
        });
        if (settings.RateLimit.PermitsPerSecond > 0)
            builder.Services.AddRateLimiter(limiter =>
            {
                // Each client address has its own token bucket. With the defaults, an idle client
                // can send 200 requests at once and then 100 a second; with no queue, the next one
                // is refused immediately. Requests without an address share one bucket, and
                // /healthz is exempt so that frequent probes are not refused. The burst is raised
                // to at least 1 because the limiter rejects a token limit of zero.
                limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
                    context.Request.Path == "/healthz"
                        ? RateLimitPartition.GetNoLimiter("healthz")
                        : RateLimitPartition.GetTokenBucketLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new TokenBucketRateLimiterOptions
                        {
                            TokenLimit = Math.Max(1, settings.RateLimit.Burst),
                            TokensPerPeriod = settings.RateLimit.PermitsPerSecond,
                            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                            QueueLimit = 0,
                            AutoReplenishment = true,
                        }));
                limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                limiter.OnRejected = (rejected, _) =>
                    new ValueTask(ProblemText.WriteAsync(rejected.HttpContext, StatusCodes.Status429TooManyRequests, "too many requests, slow down"));
            });

        var app = builder.Build();
        // Must come first: it replaces the connection's remote address with the forwarded one, and
        // the limiter partitions by that address. Placed later, clients behind one proxy would
        // share a single bucket. An entry that is not an IP address throws here and stops the
        // start.
        if (settings.KnownProxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            foreach (var proxy in settings.KnownProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<ErrorAnswers>();
        // Fills in a body only for error statuses that have none, such as an unmatched route;
        // answers already written by an endpoint are left alone.
        app.UseStatusCodePages(async pages =>
        {
            var status = pages.HttpContext.Response.StatusCode;
            await ProblemText.WriteAsync(pages.HttpContext, status, $"{status} {ReasonPhrase(status)}");
        });
        // Set before calling next because headers cannot change once the response has started.
        // Being ahead of the limiter, it covers refused requests too.
        app.Use((context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return next(context);
        });
        // Same condition as the registration above, since the middleware needs the services
        // AddRateLimiter adds; change both together.
        if (settings.RateLimit.PermitsPerSecond > 0) app.UseRateLimiter();

        app.MapGet("/healthz", async (IGameDataStore store, CancellationToken ct) =>
        {
            // An exception from the check skips the ok answer and travels up the pipeline, so a
            // failing store does not look healthy.
            await store.CheckAsync(ct);
            return Results.Text("ok", "text/plain; charset=utf-8");
        });
        ReportEndpoints.Map(app);
        EventEndpoints.Map(app);
        ConfigEndpoints.Map(app);
        AttributionEndpoints.Map(app);
        DashboardEndpoints.Map(app);
        return app;
    }

    /// <summary>Creates or upgrades the schema and logs where the data lives; throws <see cref="SchemaTooNewException"/> on a newer database.</summary>
    public static async Task PrepareStorageAsync(WebApplication app, CancellationToken ct = default)
    {
        // Resolving the store here runs the factory from Build, so problems in creating it surface
        // at this point rather than on a first request.
        var store = app.Services.GetRequiredService<IGameDataStore>();
        var settings = app.Services.GetRequiredService<DataServerOptions>();
        var now = app.Services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeMilliseconds();
        await store.MigrateAsync(settings.RemoteValues, now, ct);
        ServerLog.StorageIs(app.Logger, store.Description);
    }

    /// <summary>
    /// Gives the lower-case words after the number, as in "500 internal server error". The library
    /// returns an empty string for a status it does not know, leaving just the number and a space.
    /// </summary>
    private static string ReasonPhrase(int status) => status switch
    {
        404 => "not found",
        405 => "method not allowed",
        _ => Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status).ToLowerInvariant(),
    };
}
