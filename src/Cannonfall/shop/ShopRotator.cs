using System.Numerics;
using Cannonfall.Engine.Core;

namespace Cannonfall.Shop;

/// <summary>
/// Keeps an object of the shop spinning about its own vertical axis: <see cref="rotatespeed"/> degrees every frame.
/// The turn is per frame, by the shop's own rule, not scaled by the frame time, so the spin follows the frame rate.
/// </summary>
public sealed class ShopRotator : Component
{
    /// <summary>Degrees turned per frame; negative turns the other way.</summary>
    public float rotatespeed;

    // The turn of one frame, worked out again only when the speed changes.
    private float stepSpeed = float.NaN;
    private Quaternion step = Quaternion.Identity;

    protected override void OnFrame()
    {
        if (rotatespeed != stepSpeed)
        {
            step = MathEx.FromEulerDegrees(new Vector3(0f, rotatespeed, 0f));
            stepSpeed = rotatespeed;
        }
        // As Transform.Rotate about the local y axis.
        Transform.LocalRotation = Transform.LocalRotation * step;
    }
}
