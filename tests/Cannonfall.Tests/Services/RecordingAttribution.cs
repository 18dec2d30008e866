using Cannonfall.Platform;

namespace Cannonfall.Tests.Services;

/// <summary>An attribution service that records the keys it was asked for and the connects.</summary>
public sealed class RecordingAttribution : IAttributionService
{
    public List<string> Connected { get; } = [];

    public IAttributionClient GetClient(string apiKey) => new Client(this, apiKey);

    private sealed class Client(RecordingAttribution owner, string key) : IAttributionClient
    {
        public void Connect() => owner.Connected.Add(key);
    }
}
