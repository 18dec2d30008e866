namespace Cannonfall.Platform;

/// <summary>The attribution client of one API key.</summary>
public interface IAttributionClient
{
    /// <summary>Connects this installation to the attribution service; returns at once, nothing comes back.</summary>
    void Connect();
}
