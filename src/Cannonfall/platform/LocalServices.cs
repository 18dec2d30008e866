using Cannonfall.Engine.Core;

namespace Cannonfall.Platform;

/// <summary>
/// Registers the game's services in a runtime: the device, the settings, and our own clients of the data server
/// (reports, analytics, remote configuration, attribution, social). Whoever starts the game calls this once, before
/// the first scene loads, and calls <see cref="ServiceConnections.Close"/> on the returned connections at exit.
/// </summary>
public static class LocalServices
{
    public static ServiceConnections Register(GameRuntime runtime, ServiceSettings settings, IDeviceFacts device, IWindowVisibility? window)
    {
        var connections = new ServiceConnections(settings, runtime.Log);
        connections.Events.DeviceId = device.DeviceUniqueIdentifier;
        ServiceRegistry services = runtime.Services;
        services.Register(connections);
        services.Register(settings);
        services.Register(device);
        services.Register<IHttpRequests>(new HttpReportClient(connections));
        services.Register<IAnalyticsClient>(new ServerAnalytics(connections.Events, runtime.Log));
        services.Register<IRemoteConfig>(new ServerRemoteConfig(connections));
        services.Register<IAttributionService>(new ServerAttribution(connections, device.DeviceUniqueIdentifier));
        services.Register<ISocialClient>(new LocalSocialClient(runtime.MainLoop, connections.Events, window, runtime.Log));
        if (window is not null) services.Register(window);
        return connections;
    }
}
