namespace Cannonfall.Engine.Input;

/// <summary>Where a touch is in its life in the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger (the primary button) went down this frame.</summary>
    Began,

    /// <summary>It is down and moved since the last frame.</summary>
    Moved,

    /// <summary>It is down and did not move.</summary>
    Stationary,

    /// <summary>It went up this frame (or, for a press and release in one frame, in the frame after).</summary>
    Ended,

    /// <summary>The system took the touch away; a desktop pointer never gives it.</summary>
    Canceled,
}
