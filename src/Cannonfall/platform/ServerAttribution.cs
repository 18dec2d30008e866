namespace Cannonfall.Platform;

/// <summary>The attribution service on the data server (<see cref="ServiceSettings.AttributionUrl"/>).</summary>
public sealed class ServerAttribution(ServiceConnections connections, string deviceId) : IAttributionService
{
    public IAttributionClient GetClient(string apiKey) => new ServerAttributionClient(connections, apiKey, deviceId);
}
