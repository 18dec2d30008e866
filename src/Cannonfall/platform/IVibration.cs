namespace Cannonfall.Platform;

/// <summary>
/// The device's vibration. The game asks for the default buzz with no arguments and does not wait for it;
/// a device that cannot vibrate ignores the request. Called on the main loop.
/// </summary>
public interface IVibration
{
    /// <summary>Triggers the device's default vibration.</summary>
    void Vibrate();
}
