using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.PlayerState;

namespace Cannonfall.Shop;

/// <summary>
/// The gem wallet, on the object of a gem label. The store is the truth and <see cref="gemcount"/> a working
/// copy: other parts of the game change gems by editing the registered wallet's <see cref="gemcount"/> and
/// storing it under its <see cref="gemkey"/> (adding through <see cref="Currency.Add"/>, which stops at the
/// limits of the count instead of wrapping), and every wallet's label re-reads the store at each physics
/// step, so a change made anywhere shows on every gem label within one step. Any number of labels may carry a
/// wallet; only the first live one is registered.
/// </summary>
[ExecutionOrder(GameOrder.Wallets)]
public sealed class GemManager : Component
{
    /// <summary>The registered gem wallet; cleared when that wallet is removed.</summary>
    public static GemManager? instance;

    /// <summary>The label on this wallet's own object, taken on creation.</summary>
    public Text? gemText;

    /// <summary>The same label as <see cref="gemText"/>: a price written there shows until the next physics step.</summary>
    public Text? priceText;

    public int gemcount;

    /// <summary>The purchase price last shown.</summary>
    public int itemPrice;

    /// <summary>The preferences key of the gem count. The reward chest reads the same key under its own fixed name, so keep it.</summary>
    public string gemkey = "gemcount";

    // One label shows both the count and a price, so both go through one writer.
    private readonly NumberLabel shown = new();

    protected override void OnCreated()
    {
        if (!instance.Exists()) instance = this;
        gemcount = SavedState.Of(Runtime).GetInt(gemkey);
        gemText = GetComponent<Text>();
        priceText = GetComponent<Text>();
        if (gemText is null) Log.WarningOnce($"GemManager on \"{SceneObject.Path}\" has no text label to show the gems on");
    }

    // The label shows the count from the wave's first picture: a frame shorter than the physics step may run no step,
    // and the label would show the scene file's text until one does.
    protected override void BeforeFirstFrame() => UpdateGemCount();

    protected override void OnPhysicsStep() => UpdateGemCount();

    /// <summary>Reads the stored gems into <see cref="gemcount"/> and shows them.</summary>
    public void UpdateGemCount()
    {
        gemcount = SavedState.Of(Runtime).GetInt(gemkey);
        Show(gemText, gemcount);
    }

    /// <summary>
    /// Shows the price of the next random purchase on <see cref="priceText"/> (the gem label, until the next physics
    /// step), read from the store under the registered shop's price key. Without a registered shop there is no key
    /// to read and nothing happens.
    /// </summary>
    public void UpdateItemPrice()
    {
        ShopItemManager? shop = ShopItemManager.instance;
        if (shop.Exists()) ShowItemPrice(shop.basePriceKey);
    }

    /// <summary><see cref="UpdateItemPrice"/> once the price key is known.</summary>
    internal void ShowItemPrice(string priceKey)
    {
        itemPrice = SavedState.Of(Runtime).GetInt(priceKey);
        Show(priceText, itemPrice);
    }

    public void ResetGem()
    {
        gemcount = 0;
        SavedState.Of(Runtime).SetInt(gemkey, 0);
    }

    public void GiveGem()
    {
        gemcount = 5000;
        SavedState.Of(Runtime).SetInt(gemkey, 5000);
    }

    protected override void OnRemoved()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The number in decimal digits, a minus sign first when negative, nothing else.</summary>
    private void Show(Text? label, int value)
    {
        if (label is null) return;
        shown.Show(label, value);
    }
}
