using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.PlayerState;

namespace Cannonfall.Shop;

/// <summary>
/// The large preview picture of the chosen item inside the shop: the item's normal icon on the image of its own
/// object. It sits in the shop panel, so it starts once the shop is open, and sets itself up then; from then on
/// only its four operations change the picture. A press on a locked item leaves the picture as it was.
/// </summary>
public sealed class ItemPreviewManager : Component
{
    public static ItemPreviewManager? instance;

    /// <summary>Preview picture of each item of page 1: the shop's normal icons, copied on start.</summary>
    public Sprite?[] unlockedP1 = [];

    /// <summary>The same for page 2.</summary>
    public Sprite?[] unlockedP2 = [];

    private Image? spRend;

    protected override void OnCreated()
    {
        if (!instance.Exists()) instance = this;
    }

    protected override void BeforeFirstFrame()
    {
        GameManager? manager = GameManager.instance;
        if (!manager.Exists() || !manager.isShopOpen) return;
        ShopItemManager? shop = ShopItemManager.instance;
        if (!shop.Exists())
        {
            Log.WarningOnce("ItemPreviewManager: no ShopItemManager is registered; the preview stays empty");
            return;
        }
        unlockedP1 = shop.unlockedP1;
        unlockedP2 = shop.unlockedP2;
        spRend = GetComponent<Image>();
        if (spRend is null) Log.WarningOnce($"ItemPreviewManager on \"{SceneObject.Path}\" has no image to show the preview on");
        SavedState saved = SavedState.Of(Runtime);
        if (shop.currentPanel == 0) Show(unlockedP1, saved.GetInt(CannonSelector.IndexKeyOf(0)));
        else if (shop.currentPanel == 1) Show(unlockedP2, saved.GetInt(CannonSelector.IndexKeyOf(1)));
    }

    public void ItemClickPreviewP1() => ClickPreview(0);

    public void ItemClickPreviewP2() => ClickPreview(1);

    public void ItemTogglePreviewP1()
    {
        ShopItemManager? shop = ShopItemManager.instance;
        if (shop.Exists()) Show(unlockedP1, shop.currentP1ButtonIndex);
    }

    public void ItemTogglePreviewP2()
    {
        ShopItemManager? shop = ShopItemManager.instance;
        if (shop.Exists()) Show(unlockedP2, shop.currentP2ButtonIndex);
    }

    /// <summary>The chosen item's picture, if that item's saved state is 1.</summary>
    private void ClickPreview(int page)
    {
        SavedState saved = SavedState.Of(Runtime);
        int k = saved.GetInt(CannonSelector.IndexKeyOf(page));
        if ((uint)k >= ShopItemManager.ItemsPerPage || saved.GetInt(ShopItemManager.StateKey(page, k)) != 1) return;
        Show(page == 0 ? unlockedP1 : unlockedP2, k);
    }

    private void Show(Sprite?[] pictures, int index)
    {
        if (spRend is null || (uint)index >= (uint)pictures.Length) return;
        spRend.sprite = pictures[index];
    }
}
