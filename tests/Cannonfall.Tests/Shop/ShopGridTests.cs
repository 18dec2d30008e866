/*
 * Checks what the shop grid saves and shows when nothing is being drawn: the first run, a choice,
 * a page change, a page's bought-out flag and the reset. The tests press buttons or write
 * preferences through ShopLevel, then step frames, because the shop picks up such changes while
 * frames run. Saved choice, icon and worn look are checked separately, since a locked item can be
 * the saved choice without being worn.
 */
using Cannonfall.Engine.UI;
using Cannonfall.Shop;

namespace Cannonfall.Tests.Shop;

/// <summary>The shop's grid on the real game scene: first run, choosing, the page mirror, bought-out pages, the reset.</summary>
public sealed class ShopGridTests : IDisposable
{
    private readonly ShopLevel shop = new();

    public void Dispose() => shop.Dispose();

    [Fact]
    public void First_run_unlocks_and_chooses_item_1_of_page_1_and_leaves_everything_else_locked()
    {
        shop.Open();

        Assert.Equal((1, 0), (shop.Saved("p1unlockedcount"), shop.Saved("p2unlockedcount")));
        // The budgets differ by 2 because page 1 starts with one item already unlocked.
        Assert.Equal((16, 18), (shop.Saved("p1maxRandomChecks"), shop.Saved("p2maxRandomChecks")));
        Assert.Equal(100, shop.Saved("basepricekey"));
        Assert.Equal(1, shop.Saved("p1item1unlocked"));
        Assert.Equal((0, 0), (shop.Saved("currentI1Index"), shop.Saved("currentI2Index")));
        Assert.Equal("iron_chosen", shop.IconName(0, 0));
        for (int i = 1; i < 9; i++) Assert.Equal("locked", shop.IconName(0, i));
        for (int i = 0; i < 9; i++) Assert.Equal("locked", shop.IconName(1, i));
        Assert.Equal(["Iron"], shop.WornLooks());
        Assert.Equal("100", shop.Level.Object(ShopLevel.BuyButton + "/Price").GetComponent<Text>()!.text);
    }

    [Fact]
    public void Choosing_a_locked_item_logs_its_name_saves_its_index_and_takes_the_chosen_icon_off_the_page_but_changes_no_look()
    {
        shop.Open();
        Sprite? preview = shop.Level.Object(ShopLevel.Panel + "/Card/Header/Preview").GetComponent<Image>()!.sprite;

        shop.Press(0, 4);
        shop.Level.Step(2);

        // Button names count from 1 and indexes from 0, so item index 4 on page index 0 is P1B5.
        Assert.Contains("P1B5", shop.Level.Host.Capture.Lines);
        // The choice is saved although the item is locked. That is why the page is left with no
        // chosen icon while the cannon keeps Iron.
        Assert.Equal(4, shop.Saved("currentI1Index"));
        Assert.Equal("iron", shop.IconName(0, 0));
        Assert.Equal("locked", shop.IconName(0, 4));
        Assert.Equal(["Iron"], shop.WornLooks());
        Assert.Same(preview, shop.Level.Object(ShopLevel.Panel + "/Card/Header/Preview").GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void A_button_named_like_no_item_is_logged_and_changes_nothing()
    {
        shop.Open();
        // The name has the form of an item button but page 3 does not exist. The button is handed
        // straight to the selector, as it belongs to no page of the grid.
        var stray = shop.Runtime.CreateObject("P3B1").AddComponent<Button>();

        shop.Selector.OnClicked(stray);

        Assert.Contains("P3B1", shop.Level.Host.Capture.Lines);
        Assert.Equal((0, 0), (shop.Selector.p1Index, shop.Selector.p2Index));
    }

    [Fact]
    public void Swiping_to_page_2_saves_the_page_on_the_next_frame_and_from_then_on_only_page_2_is_redrawn()
    {
        shop.Open();
        // Choosing a locked item first takes the chosen icon off item 1. Without this step the
        // icon would read iron_chosen anyway, and the check at the end could not tell whether page
        // 1 was redrawn.
        shop.Press(0, 4);
        shop.Level.Step();
        shop.Level.Click(ShopLevel.NextPage);
        shop.Level.Step();

        Assert.Equal(1, shop.Saved("currentPanelKey"));
        Assert.Equal(1, shop.Shop.currentPanel);
        // Page 1's icons are no longer refreshed: item 1 keeps the normal icon the locked choice gave it, even when chosen again.
        shop.Save("currentI1Index", 0);
        shop.Level.Step(2);
        Assert.Equal("iron", shop.IconName(0, 0));
    }

    [Fact]
    public void A_saved_count_of_9_marks_its_page_bought_out_on_the_next_frame_and_both_pages_only_when_both_are()
    {
        shop.Open();
        // Only the count is written and items 2 to 9 stay locked, so the flag is seen to follow
        // the count and not the item states.
        shop.Save("p1unlockedcount", 9);
        shop.Level.Step();
        Assert.True(shop.Shop.boughtallitemspanel1);
        Assert.False(shop.Shop.boughtAllItems);

        shop.Save("p2unlockedcount", 9);
        shop.Level.Step();
        Assert.True(shop.Shop.boughtAllItems);

        // The flag is not taken back: once set, it stays on even when the saved count falls to 3.
        shop.Save("p1unlockedcount", 3);
        shop.Level.Step();
        Assert.True(shop.Shop.boughtallitemspanel1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reset_asks_first_and_then_locks_every_won_item_keeping_the_gems_and_the_free_item(bool confirm)
    {
        shop.Open();
        shop.Gems(5000);
        shop.Shop.randomDelay = 0f;
        // Three purchases cost 100 + 200 + 300 = 600 of the 5000 gems, and with the free item they
        // make a count of 4.
        for (int i = 0; i < 3; i++) shop.Purchase();
        int gems = shop.Saved("gemcount");
        Assert.Equal(4, shop.Saved("p1unlockedcount"));

        shop.Level.TapElement(ShopLevel.Panel + "/Card/ResetButton");
        Assert.True(shop.Level.Object(ShopLevel.Panel + "/ResetConfirm").ActiveSelf);
        // The first tap only opens the question; nothing may be reset before the answer.
        Assert.Equal(4, shop.Saved("p1unlockedcount"));
        shop.Level.TapElement(ShopLevel.Panel + "/ResetConfirm/Card/" + (confirm ? "ConfirmButton" : "CancelButton"));
        shop.Level.Step();

        Assert.False(shop.Level.Object(ShopLevel.Panel + "/ResetConfirm").ActiveSelf);
        // The reset gives no refund: the gems spent on the lost items stay spent, and those left
        // over are kept.
        Assert.Equal(gems, shop.Saved("gemcount"));
        if (!confirm)
        {
            Assert.Equal(4, shop.Saved("p1unlockedcount"));
            return;
        }
        // From here on the expected values are those of a first run, including the price and both
        // budgets, so the next purchase again costs 100 and takes 14 steps.
        Assert.Equal((1, 0), (shop.Saved("p1unlockedcount"), shop.Saved("p2unlockedcount")));
        Assert.Equal((16, 18), (shop.Saved("p1maxRandomChecks"), shop.Saved("p2maxRandomChecks")));
        Assert.Equal(100, shop.Saved("basepricekey"));
        Assert.Equal(1, shop.Saved("p1item1unlocked"));
        for (int i = 1; i < 9; i++) Assert.Equal(0, shop.Saved(ShopItemManager.StateKey(0, i)));
        Assert.Equal((0, 0), (shop.Saved("currentI1Index"), shop.Saved("currentI2Index")));
        Assert.Equal("iron_chosen", shop.IconName(0, 0));
        for (int i = 1; i < 9; i++) Assert.Equal("locked", shop.IconName(0, i));
        Assert.Equal(["Iron"], shop.WornLooks());
    }
}
