using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;

namespace Cannonfall.Shop;

/// <summary>
/// A label that shows its own static <see cref="basePrice"/>: 500 from its start on, in decimal digits, every frame.
/// Nothing else writes that number; it is not the shop's price (which the buy button's <see cref="PriceLabel"/> shows).
/// </summary>
public sealed class ItemBasePriceIncrease : Component
{
    public const int StartPrice = 500;

    public static int basePrice;

    private Text? incrementalPricetext;

    private readonly NumberLabel shown = new();

    protected override void BeforeFirstFrame()
    {
        basePrice = StartPrice;
        incrementalPricetext = GetComponent<Text>();
        if (incrementalPricetext is null) Log.Warning($"ItemBasePriceIncrease on \"{SceneObject.Path}\" has no text label");
    }

    protected override void OnFrame()
    {
        if (incrementalPricetext is not null) shown.Show(incrementalPricetext, basePrice);
    }
}
