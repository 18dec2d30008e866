using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Cannonfall.Flow;

namespace Cannonfall.Shooting;

/// <summary>
/// A two-tap sweeping crosshair, always <see cref="distanceFromCamera"/> world units in front of the main camera.
/// It sweeps left and right across the screen on the horizontal line at <see cref="yPos"/>.y; the first press stops
/// that sweep and from then on it sweeps down and up on the vertical line through the place where it stood; the
/// second press freezes it until the component starts again. Each sweep takes one second each way and follows the
/// game clock (a triangle wave of period 2), not the time since the sweep began.
///
/// Everything happens in the physics step, which sees the press of the frame it runs in: a frame with two steps
/// lets one press count as both taps, and a press in a frame without a step is not seen at all.
/// </summary>
public sealed class TargetController : Component
{
    /// <summary>The crosshair object this component moves.</summary>
    public SceneObject? target;

    /// <summary>Depth in world units in front of the main camera of every point the crosshair takes.</summary>
    public float distanceFromCamera = 10f;

    // The ends of the two sweep lines, from the main camera at every physics step.
    private Vector3 leftscreen;
    private Vector3 rightscreen;
    private Vector3 topscreen;
    private Vector3 bottomscreen;

    /// <summary>Only x is used: the vertical line's place as a viewport fraction (0 left, 1 right); 0.5 on start,
    /// then where the crosshair stood at the first tap. Process-wide: it outlives a scene until the next start.</summary>
    public static Vector3 xPos;

    /// <summary>Only y is used: the horizontal line's place as a viewport fraction (0 bottom, 1 top); 0.5 on start.
    /// Process-wide like <see cref="xPos"/>.</summary>
    public static Vector3 yPos;

    /// <summary>The horizontal sweep has been stopped.</summary>
    public bool firsttap;

    /// <summary>The crosshair is frozen.</summary>
    public bool secondtap;

    protected override void BeforeFirstFrame()
    {
        xPos.X = 0.5f;
        yPos.Y = 0.5f;
        if (Sight(out Camera? camera, out SceneObject? crosshair))
            crosshair.Transform.Position = camera.ViewportToWorld(new Vector3(0.5f, 0.5f, distanceFromCamera));
        firsttap = false;
        secondtap = false;
    }

    protected override void OnPhysicsStep()
    {
        if (!Sight(out Camera? camera, out SceneObject? crosshair)) return;
        leftscreen = camera.ViewportToWorld(new Vector3(0f, yPos.Y, distanceFromCamera));
        rightscreen = camera.ViewportToWorld(new Vector3(1f, yPos.Y, distanceFromCamera));
        topscreen = camera.ViewportToWorld(new Vector3(xPos.X, 1f, distanceFromCamera));
        bottomscreen = camera.ViewportToWorld(new Vector3(xPos.X, 0f, distanceFromCamera));

        bool pressed = Input.PointerWentDown;
        if (pressed && !firsttap)
        {
            firsttap = true;
            // The edge points above were taken on the old vertical line, so this step still places the crosshair
            // there; the line moves from the next step on.
            xPos.X = camera.WorldToViewport(crosshair.Transform.Position).X;
        }
        else if (firsttap && pressed)
        {
            secondtap = true;
        }

        if (firsttap && secondtap) return;
        (Vector3 from, Vector3 to) = firsttap ? (topscreen, bottomscreen) : (leftscreen, rightscreen);
        crosshair.Transform.Position = Vector3.Lerp(from, to, Math.Clamp(Triangle(Time.PhysicsTime), 0f, 1f));
    }

    /// <summary>1 - |(t mod 2) - 1|: rises from 0 to 1 over one second, falls back over the next.</summary>
    public static float Triangle(double t) => (float)(1.0 - Math.Abs(t % 2.0 - 1.0));

    private bool Sight([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Camera? camera,
                       [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out SceneObject? crosshair)
    {
        camera = Camera.Main(Runtime);
        crosshair = target.Exists() ? target : null;
        if (camera is null) Log.WarningOnce("TargetController: no main camera; the crosshair does not move");
        else if (crosshair is null) Log.WarningOnce("TargetController: target is not set; there is no crosshair to move");
        return camera is not null && crosshair is not null;
    }
}
