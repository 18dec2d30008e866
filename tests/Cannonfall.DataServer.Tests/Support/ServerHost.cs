using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Cannonfall.DataServer.Tests.Support;

/// <summary>The real server, as Program starts it, listening on a free loopback port, over a <see cref="TestStorage"/>.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string AdminToken = "admin-token-for-tests-0123456789";
    public const string AttributionKey = "K7Q2M9X4TB8R1LZC6VN3HJ5PWD0YFGSA";

    private readonly WebApplication _app;

    private ServerHost(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
        Client = new HttpClient { BaseAddress = address };
    }

    public Uri Address { get; }

    public int Port => Address.Port;

    public HttpClient Client { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>Starts a server; <paramref name="settings"/> override the test defaults (admin token and one attribution key set, rate limiting off).</summary>
    public static async Task<ServerHost> StartAsync(TestStorage storage, IDictionary<string, string?>? settings = null,
        TimeProvider? clock = null, ILoggerProvider? logs = null)
    {
        var all = new Dictionary<string, string?>
        {
            ["Logging:LogLevel:Default"] = "Warning",
            ["DataServer:AdminToken"] = AdminToken,
            ["DataServer:AttributionKeys:0"] = AttributionKey,
            ["DataServer:RateLimit:PermitsPerSecond"] = "0",
        };
        foreach (var (k, v) in storage.Settings) all[k] = v;
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) all[k] = v;

        var app = DataServerApp.Build(["--urls", "http://127.0.0.1:0"], builder =>
        {
            builder.Configuration.AddInMemoryCollection(all);
            if (clock is not null) builder.Services.AddSingleton(clock);
            if (logs is not null) builder.Logging.AddProvider(logs);
        });
        await DataServerApp.PrepareStorageAsync(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        return new ServerHost(app, new Uri(address));
    }

    /// <summary>Stops listening and lets the storage finish its writes (the log is complete afterwards).</summary>
    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
