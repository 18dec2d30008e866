namespace Cannonfall.Platform;

/// <summary>Whether the analytics client can run. Only <see cref="Available"/> (0) lets it start.</summary>
public enum DependencyStatus
{
    Available = 0,
    /// <summary>The client is switched off on this device.</summary>
    Disabled = 1,
    /// <summary>The client is not set up (it has nowhere to send).</summary>
    Missing = 2,
    /// <summary>Unavailable for another reason; also what a manager holds before any check.</summary>
    OtherUnavailable = 3,
}
