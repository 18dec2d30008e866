using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.PlayerState;

namespace Cannonfall.Shop;

/// <summary>
/// The price on the buy button: every frame, the price of the next random purchase as saved under the registered
/// shop's <see cref="ShopItemManager.basePriceKey"/>, in decimal digits, on the label of its own object. The gem
/// wallet's own price display shares the gem label and gives way to the gem count at every physics step, so the
/// button carries this one.
/// </summary>
public sealed class PriceLabel : Component
{
    private Text? label;
    private readonly NumberLabel shown = new();

    protected override void BeforeFirstFrame()
    {
        label = GetComponent<Text>();
        if (label is null) Log.Warning($"PriceLabel on \"{SceneObject.Path}\" has no text label");
    }

    protected override void OnFrame()
    {
        ShopItemManager? shop = ShopItemManager.instance;
        if (label is null || !shop.Exists()) return;
        shown.Show(label, SavedState.Of(Runtime).GetInt(shop.basePriceKey));
    }
}
