using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Platform;

/// <summary>
/// A very short jolt of the camera it sits on: the desktop's stand-in for a phone's buzz. The offset is
/// added on top of wherever the camera is and taken off again every frame, so a shake or a move made by
/// other code in the meantime is kept, and the camera ends exactly where that code left it.
/// Added to the main camera by <see cref="DesktopVibration"/> on the first request.
/// </summary>
public sealed class CameraNudge : Component
{
    /// <summary>Seconds one jolt lasts, on the unscaled clock (a buzz does not slow down with the game).</summary>
    public float duration = 0.09f;

    /// <summary>Largest offset in world units.</summary>
    public float amplitude = 0.05f;

    [NonSerialized] private bool running;
    [NonSerialized] private float elapsed;
    [NonSerialized] private Vector3 applied;

    /// <summary>True while a jolt is under way.</summary>
    public bool IsRunning => running;

    /// <summary>Starts a jolt, or starts the running one again from full strength.</summary>
    public void Kick()
    {
        running = true;
        elapsed = 0f;
    }

    protected override void Update()
    {
        if (!running) return;
        Transform.Position -= applied;
        applied = Vector3.Zero;
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= duration)
        {
            running = false;
            return;
        }
        // A kick back and down that rings out: one and a half swings, fading to nothing.
        float t = elapsed / duration;
        float swing = MathF.Cos(t * 3f * MathF.PI) * (1f - t);
        Vector3 direction = Vector3.Normalize(-Transform.Forward - 0.6f * Transform.Up);
        applied = direction * (amplitude * swing);
        Transform.Position += applied;
    }

    protected override void OnDisable()
    {
        Transform.Position -= applied;
        applied = Vector3.Zero;
        running = false;
    }
}
