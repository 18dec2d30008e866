using Cannonfall.Engine.Core;

namespace Cannonfall.Shop;

/// <summary>The shop reset's confirmation, on the object it shows: the reset button opens it, its two buttons close it (one after resetting).</summary>
public sealed class ResetConfirmation : Component
{
    public void Open() => SceneObject.SetActive(true);

    public void Close() => SceneObject.SetActive(false);
}
