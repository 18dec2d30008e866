namespace Cannonfall.Platform;

/// <summary>The attribution service: one client per API key.</summary>
public interface IAttributionService
{
    IAttributionClient GetClient(string apiKey);
}
