namespace Cannonfall.Platform;

/// <summary>
/// What the device says about itself, for the player-status report. Every value is read on the main loop and
/// is the same for the whole run.
/// </summary>
public interface IDeviceFacts
{
    /// <summary>This installation's unique identifier; "0" when the platform cannot keep one (then no report is sent).</summary>
    string DeviceUniqueIdentifier { get; }

    /// <summary>The device model as the platform reports it (spaces and all).</summary>
    string DeviceModel { get; }

    /// <summary>The operating system's description as the platform reports it.</summary>
    string OperatingSystem { get; }

    SystemLanguage SystemLanguage { get; }

    /// <summary>The game's version string.</summary>
    string AppVersion { get; }
}
