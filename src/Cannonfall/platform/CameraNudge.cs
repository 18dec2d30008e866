using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Platform;

/// <summary>
/// A very short jolt of the camera it sits on: the desktop's stand-in for a phone's buzz. The camera kicks
/// up by a fraction of a degree and rings out within <see cref="duration"/>, then stands exactly as before.
/// It turns the camera rather than moving it, because the hit feedback's screen shake moves the camera and
/// puts it back where it was when the shake began: a nudge caught in that position would stay for good.
/// Nothing else turns the camera in play; if something does during a jolt, its turn wins and the jolt ends.
/// Added to the main camera by <see cref="DesktopVibration"/> on the first request.
/// </summary>
public sealed class CameraNudge : Component
{
    /// <summary>Seconds one jolt lasts, on the unscaled clock (a buzz does not slow down with the game).</summary>
    public float duration = 0.1f;

    /// <summary>Largest turn in degrees.</summary>
    public float amplitude = 0.7f;

    private bool running;
    private float elapsed;
    private Quaternion rest;
    private Quaternion leftAt;

    /// <summary>True while a jolt is under way.</summary>
    public bool IsRunning => running;

    /// <summary>Starts a jolt, or starts the running one again from full strength.</summary>
    public void Kick()
    {
        if (!running)
        {
            rest = Transform.LocalRotation;
            leftAt = rest;
        }
        running = true;
        elapsed = 0f;
    }

    protected override void OnFrame()
    {
        if (!running) return;
        if (Transform.LocalRotation != leftAt)
        {
            // Turned by other code since the last frame: keep its turn and stop here.
            running = false;
            return;
        }
        elapsed += Time.UnscaledFrameTime;
        if (elapsed >= duration)
        {
            Transform.LocalRotation = rest;
            running = false;
            return;
        }
        // Up first, then one and a half swings that fade to nothing.
        float t = elapsed / duration;
        float degrees = -amplitude * MathF.Cos(t * 3f * MathF.PI) * (1f - t);
        Transform.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathEx.DegToRad);
        leftAt = Transform.LocalRotation;
    }

    protected override void OnDisabled()
    {
        if (running && Transform.LocalRotation == leftAt) Transform.LocalRotation = rest;
        running = false;
    }
}
