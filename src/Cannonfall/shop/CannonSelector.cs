using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.PlayerState;

namespace Cannonfall.Shop;

/// <summary>
/// The skin selector: keeps the chosen item of each shop page (an index 0 to 8, saved) and dresses the cannon in
/// the chosen look of the page that showed last (saved by the shop as "currentPanelKey"). It holds one model
/// object per item and page; only an unlocked item's model is ever switched on, and when one is, every other of
/// the 18 is switched off. That happens at every physics step while the shop is open, and once when the game
/// scene starts; a page whose chosen item is locked leaves the models as they are.
/// </summary>
[ExecutionOrder(GameOrder.LookSelector)]
public sealed class CannonSelector : Component, ISceneChecked
{
    public const string DefaultP1IndexKey = "currentI1Index";
    public const string DefaultP2IndexKey = "currentI2Index";

    public static CannonSelector? instance;

    /// <summary>The models of items 1 to 9 of page 1, in item order.</summary>
    public SceneObject?[] itemsP1 = [];

    /// <summary>The models of items 1 to 9 of page 2, in item order.</summary>
    public SceneObject?[] itemsP2 = [];

    public int p1Index;
    public int p2Index;
    public string p1IndexKey = DefaultP1IndexKey;
    public string p2IndexKey = DefaultP2IndexKey;

    /// <summary>The key under which the registered selector keeps the chosen index of page 0 or 1 (the default key without one).</summary>
    public static string IndexKeyOf(int page)
    {
        CannonSelector? selector = instance;
        if (selector.Exists()) return page == 0 ? selector.p1IndexKey : selector.p2IndexKey;
        return page == 0 ? DefaultP1IndexKey : DefaultP2IndexKey;
    }

    protected override void OnCreated()
    {
        if (!instance.Exists()) instance = this;
    }

    /// <summary>
    /// Loads both choices and dresses the cannon for the page saved last, by the same rule as the refresh: the
    /// scene's models stay as they are unless the chosen item is unlocked, and then it is the only model on.
    /// Runs after the shop's start, which loads the item states.
    /// </summary>
    protected override void BeforeFirstFrame()
    {
        SavedState saved = SavedState.Of(Runtime);
        p1Index = saved.GetInt(p1IndexKey);
        p2Index = saved.GetInt(p2IndexKey);
        DressForSavedPage();
    }

    protected override void OnPhysicsStep()
    {
        GameManager? manager = GameManager.instance;
        if (!manager.Exists() || !manager.isShopOpen) return;
        DressForSavedPage();
    }

    private void DressForSavedPage()
    {
        int page = SavedState.Of(Runtime).GetInt(ShopItemManager.currentPanelKey);
        if (page == 0) itemMaterialChangeP1();
        else if (page == 1) itemMaterialChangeP2();
    }

    public void itemMaterialChangeP1() => ShowChosen(0, p1Index);

    public void itemMaterialChangeP2() => ShowChosen(1, p2Index);

    /// <summary>Bound to the click of each of the 18 item buttons, with the button itself. The item's state is not consulted.</summary>
    public void OnClicked(Button button)
    {
        if (!button.Exists()) return;
        string name = button.SceneObject.Name;
        Log.Info(name);
        SavedState saved = SavedState.Of(Runtime);
        ItemPreviewManager? preview = ItemPreviewManager.instance;
        if (ItemNumber(name, "P1B") is int k1)
        {
            p1Index = k1 - 1;
            saved.SetInt(p1IndexKey, p1Index);
            if (preview.Exists()) preview.ItemClickPreviewP1();
        }
        if (ItemNumber(name, "P2B") is int k2)
        {
            p2Index = k2 - 1;
            saved.SetInt(p2IndexKey, p2Index);
            if (preview.Exists()) preview.ItemClickPreviewP2();
        }
    }

    /// <summary>Switches every model off and the chosen one on, when the chosen index is 0 to 8 and that item is unlocked.</summary>
    private void ShowChosen(int page, int index)
    {
        if ((uint)index >= ShopItemManager.ItemsPerPage) return;
        ShopItemManager? shop = ShopItemManager.instance;
        if (!shop.Exists())
        {
            Log.WarningOnce("CannonSelector: no ShopItemManager is registered; the cannon keeps its look");
            return;
        }
        if (shop.State(page, index) != 1) return;
        SceneObject? chosen = (page == 0 ? itemsP1 : itemsP2)[index];
        // The chosen model is left on rather than switched off and on again: the result, one model on, is the same,
        // and its parts are not disabled and enabled again at every physics step.
        for (int i = 0; i < ShopItemManager.ItemsPerPage; i++)
        {
            SwitchOff(itemsP1[i], chosen);
            SwitchOff(itemsP2[i], chosen);
        }
        if (chosen.Exists()) chosen.SetActive(true);
    }

    private static void SwitchOff(SceneObject? model, SceneObject? keep)
    {
        if (model.Exists() && !ReferenceEquals(model, keep)) model.SetActive(false);
    }

    /// <summary>k when <paramref name="name"/> is <paramref name="prefix"/> followed by one digit 1 to 9.</summary>
    private static int? ItemNumber(string name, string prefix)
        => name.Length == prefix.Length + 1 && name.StartsWith(prefix, StringComparison.Ordinal) && name[^1] is >= '1' and <= '9'
            ? name[^1] - '0'
            : null;

    public IEnumerable<SceneProblem> CheckSceneData()
    {
        foreach (var (field, models) in new[] { (nameof(itemsP1), itemsP1), (nameof(itemsP2), itemsP2) })
        {
            if (models.Length != ShopItemManager.ItemsPerPage)
                yield return new SceneProblem(field, $"lists {models.Length} models; the selector needs exactly {ShopItemManager.ItemsPerPage}, one per item of the page");
            else if (models.Any(m => m is null)) yield return new SceneProblem(field, "has an empty entry; every item needs a model");
        }
    }
}
