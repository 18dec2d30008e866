using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;
using Cannonfall.PlayerState;

namespace Cannonfall.Shop;

/// <summary>
/// The look the player wears, on a cannon outside the game scene (the menu's): when it starts, the chosen item of the
/// shop page that showed last, if that item is unlocked, becomes the only one of its 18 models switched on, the rule by
/// which the skin selector dresses the game's cannon when a wave starts; otherwise the models stay as the scene has
/// them (the classic iron gun). It reads the shop's saved keys and writes none. Item 1 of page 1 counts as unlocked
/// before the shop ever ran, as the shop makes it on its first start.
/// </summary>
public sealed class WornLook : Component, ISceneChecked
{
    /// <summary>The models of items 1 to 9 of page 1, in item order.</summary>
    public SceneObject?[] itemsP1 = [];

    /// <summary>The models of items 1 to 9 of page 2, in item order.</summary>
    public SceneObject?[] itemsP2 = [];

    protected override void BeforeFirstFrame()
    {
        SavedState saved = SavedState.Of(Runtime);
        int page = saved.GetInt(ShopItemManager.currentPanelKey);
        if (page is not (0 or 1)) return;
        int index = saved.GetInt(CannonSelector.IndexKeyOf(page));
        if ((uint)index >= ShopItemManager.ItemsPerPage || index >= itemsP1.Length || index >= itemsP2.Length) return;
        bool unlocked = (page == 0 && index == 0) || saved.GetInt(ShopItemManager.StateKey(page, index)) == 1;
        if (!unlocked) return;
        SceneObject? chosen = (page == 0 ? itemsP1 : itemsP2)[index];
        foreach (SceneObject? model in itemsP1.Concat(itemsP2))
            if (model.Exists()) model.SetActive(ReferenceEquals(model, chosen));
    }

    public IEnumerable<SceneProblem> CheckSceneData()
    {
        foreach (var (field, models) in new[] { (nameof(itemsP1), itemsP1), (nameof(itemsP2), itemsP2) })
            if (models.Length != ShopItemManager.ItemsPerPage || models.Any(m => m is null))
                yield return new SceneProblem(field, $"needs exactly {ShopItemManager.ItemsPerPage} models, one per item of the page");
    }
}
