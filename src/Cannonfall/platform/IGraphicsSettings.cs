namespace Cannonfall.Platform;

/// <summary>
/// The window's graphics quality as the player chooses it (a settings panel). Setting it takes effect from the next
/// frame drawn and is saved for later runs. Only a host with a window offers it: without one there is no such
/// service, and a panel shows no row for it. Called on the main loop.
/// </summary>
public interface IGraphicsSettings
{
    GraphicsQuality Quality { get; set; }
}
