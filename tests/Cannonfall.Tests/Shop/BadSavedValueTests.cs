using Cannonfall.Engine.Logging;
using Cannonfall.Shop;

namespace Cannonfall.Tests.Shop;

/// <summary>
/// Saved shop values the game never writes, as an edited or half-restored preference file holds them. Each one is
/// loaded into the real game scene, the shop is opened and two purchases are tried with gems to spare: nothing
/// throws or hangs, and no item that was unlocked is locked again.
/// </summary>
public sealed class BadSavedValueTests
{
    public static TheoryData<string, int, string> Cases() => new()
    {
        // key, saved value, what the shop makes of it
        { "p1item3unlocked", 7, "locked: locked icon, and a purchase can win it" },
        { "currentI1Index", 42, "no item chosen: no chosen icon, the cannon keeps its look" },
        { "p1unlockedcount", -3, "kept; page 1 never counts as bought out, the draw still finds the locked items" },
        { "basepricekey", 0, "the first price, 100, from the shop's creation" },
        { "basepricekey", -5, "the first price, 100, from the shop's creation" },
        { "currentPanelKey", 3, "no page: the cannon keeps its look, the first frame saves the page that shows" },
        { "p1maxRandomChecks", -4, "the first budget, 16, from the shop's creation" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_saved_value_neither_crashes_nor_hangs_the_shop_nor_loses_a_won_item(string key, int value, string handling)
    {
        _ = handling;
        var saved = new Dictionary<string, int> { [key] = value, ["p1item2unlocked"] = 1 };
        if (key != "p1unlockedcount") saved["p1unlockedcount"] = 2;
        using var shop = new ShopLevel(saved);
        shop.Open();
        shop.Gems(5000);
        shop.Shop.randomDelay = 0f;
        shop.Purchase();
        shop.Purchase();

        Assert.DoesNotContain(shop.Level.Host.Capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(1, shop.Saved("p1item1unlocked"));
        Assert.Equal(1, shop.Saved("p1item2unlocked"));
        Assert.Equal(4, Enumerable.Range(0, 9).Count(i => shop.Saved(ShopItemManager.StateKey(0, i)) == 1));
        Assert.Equal(shop.Selector.itemsP1[shop.Saved("currentI1Index")]!.Name, Assert.Single(shop.WornLooks()));
        switch (key)
        {
            case "basepricekey": Assert.Equal(300, shop.Saved("basepricekey")); break;
            case "p1maxRandomChecks": Assert.Equal(12, shop.Saved("p1maxRandomChecks")); break;
            case "currentPanelKey": Assert.Equal(0, shop.Saved("currentPanelKey")); break;
            case "p1unlockedcount": Assert.Equal(-1, shop.Saved("p1unlockedcount")); break;
        }
    }

    [Fact]
    public void A_page_whose_saved_items_are_all_unlocked_takes_no_charge_whatever_its_count_and_its_step_draws_nothing()
    {
        var saved = new Dictionary<string, int> { ["p1unlockedcount"] = 3 };
        for (int i = 0; i < 9; i++) saved[ShopItemManager.StateKey(0, i)] = 1;
        using var shop = new ShopLevel(saved);
        shop.Open();
        shop.Gems(1000);

        shop.Buy();
        shop.Level.Step(2);
        Assert.Equal((1000, 100, 16), (shop.Saved("gemcount"), shop.Saved("basepricekey"), shop.Saved("p1maxRandomChecks")));
        Assert.False(shop.Shop.randomizingInProgress);

        // The step itself, as a swipe during a pick on the other page would run it: no candidate, no endless draw.
        shop.Shop.currentP1ButtonIndex = 5;
        shop.Runtime.Ui.SelectedObject = null;
        shop.Shop.RandomCheckDelay();
        Assert.Equal(5, shop.Shop.currentP1ButtonIndex);
        Assert.Null(shop.Runtime.Ui.SelectedObject);
    }
}
