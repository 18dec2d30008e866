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

    protected override void OnFrame() => Transform.Rotate(0f, rotatespeed, 0f);
}
