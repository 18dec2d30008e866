namespace Cannonfall.Platform;

/// <summary>
/// The vibration of a run without a device (headless runs, tests): it only counts the requests, so a test
/// can see that a shot asked for one.
/// </summary>
public sealed class RecordingVibration : IVibration
{
    /// <summary>Requests made since this service was created.</summary>
    public int Requests { get; private set; }

    public void Vibrate() => Requests++;
}
