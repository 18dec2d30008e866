using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;

namespace Cannonfall.Shooting;

/// <summary>
/// The practice range: the sweeping crosshair of <see cref="aim"/> is stopped by the first tap and frozen by the
/// second; every tap after that fires <see cref="cannon"/> at it (<see cref="CannonController.FireAt"/>), at the
/// point of the aim plane z = 0 that the crosshair covers on screen. No ball is spent. The press that freezes the
/// crosshair fires nothing, nor does any press in the frame it froze in. <see cref="hint"/> says what the next tap
/// does.
/// </summary>
public sealed class PracticeRange : Component
{
    /// <summary>The sweeping crosshair.</summary>
    public TargetController? aim;

    /// <summary>The cannon that fires at it. Its own gate stays shut outside the game scene.</summary>
    public CannonController? cannon;

    /// <summary>The label that says what the next tap does (optional).</summary>
    public Text? hint;
    public string sweepingHint = "TAP TO STOP THE SWEEP";
    public string climbingHint = "TAP TO FREEZE IT";
    public string frozenHint = "TAP TO FIRE";

    private static readonly InfinitePlane AimPlane = new(Vector3.UnitZ, 0f);

    /// <summary>The crosshair was frozen when the last frame ended.</summary>
    private bool frozenBefore;

    protected override void OnFrame()
    {
        if (!aim.Exists() || !cannon.Exists())
        {
            Log.WarningOnce("PracticeRange: aim or cannon is not set; nothing to practise with");
            return;
        }
        bool frozen = aim.secondtap;
        if (hint.Exists()) hint.text = frozen ? frozenHint : aim.firsttap ? climbingHint : sweepingHint;
        if (frozen && frozenBefore && Input.PointerWentDown && AimPoint(out Vector3 point)) cannon.FireAt(point);
        frozenBefore = frozen;
    }

    /// <summary>Where the camera's line of sight through the crosshair meets the aim plane; the crosshair itself when
    /// that line runs parallel to the plane or away from it.</summary>
    private bool AimPoint(out Vector3 point)
    {
        point = default;
        SceneObject? crosshair = aim!.target;
        Camera? camera = Camera.Main(Runtime);
        if (!crosshair.Exists() || camera is null)
        {
            Log.WarningOnce("PracticeRange: no crosshair or no main camera; nothing to fire at");
            return false;
        }
        point = crosshair.Transform.Position;
        Vector3 eye = camera.Transform.Position;
        Vector3 sight = point - eye;
        if (sight.LengthSquared() < 1e-12f) return true;
        var ray = new Ray(eye, Vector3.Normalize(sight));
        if (AimPlane.Raycast(ray, out float enter)) point = ray.GetPoint(enter);
        return true;
    }
}
