/*
 * Drives whole purchases in the real game scene through ShopLevel and checks the saved values,
 * icons and looks they leave. A press on the buy button charges gems, raises the price and lowers
 * the page's step budget; the pick then runs over several frames, and FinishPick steps until it
 * ends. Most tests set randomDelay to 0 so that a pick takes one frame per step, while those that
 * interfere with a running pick need a delay. Each test gets a new scene, so prices start at 100
 * and budgets at 16 and 18.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Shop;

namespace Cannonfall.Tests.Shop;

/// <summary>The random purchase on the real game scene: charge, price, steps, the won item, swipes, refusals.</summary>
public sealed class PurchaseTests : IDisposable
{
    private readonly ShopLevel shop = new();

    public void Dispose() => shop.Dispose();

    [Fact]
    public void The_first_purchase_with_exactly_the_price_charges_it_raises_the_price_and_wins_one_of_items_2_to_9_in_14_steps()
    {
        shop.Open();
        shop.Gems(100);
        shop.Shop.randomDelay = 0f;

        shop.Buy();
        Assert.False(shop.Level.Object(ShopLevel.BuyButton).GetComponent<Button>()!.interactable);
        // Charge, price and budget are saved before the pick runs its steps. The budget drops from
        // 16 to 14 first, and the pick then takes 14 steps, not 16.
        Assert.Equal(0, shop.Saved("gemcount"));
        Assert.Equal(200, shop.Saved("basepricekey"));
        Assert.Equal(14, shop.Saved("p1maxRandomChecks"));
        int steps = shop.FinishPick();

        Assert.Equal(14, steps);
        // Indexes count from 0 and index 0 is the free item, so items 2 to 9 are indexes 1 to 8.
        int won = shop.Saved("currentI1Index");
        Assert.InRange(won, 1, 8);
        Assert.Equal(1, shop.Saved(ShopItemManager.StateKey(0, won)));
        Assert.Equal(2, shop.Saved("p1unlockedcount"));
        Assert.EndsWith("_chosen", shop.IconName(0, won));
        Assert.Equal("iron", shop.IconName(0, 0));
        Assert.True(shop.Level.Object(ShopLevel.BuyButton).GetComponent<Button>()!.interactable);
        Assert.Equal([shop.Selector.itemsP1[won]!.Name], shop.WornLooks());
        Assert.Equal(Path.GetFileNameWithoutExtension(shop.Shop.unlockedP1[won]!.Path),
            Path.GetFileNameWithoutExtension(shop.Level.Object(ShopLevel.Panel + "/Card/Header/Preview").GetComponent<Image>()!.sprite!.Path));
    }

    [Fact]
    public void Buying_everything_pays_100_to_1700_makes_the_steps_of_the_table_and_wins_item_1_of_page_2_last()
    {
        shop.Open();
        shop.Gems(100_000);
        shop.Shop.randomDelay = 0f;
        var prices = new List<int>();
        var steps = new List<int>();
        var wonOnPage2 = new List<int>();
        for (int page = 0; page < 2; page++)
        {
            // The shop takes note of the new page in a frame, so one must pass before the next
            // press.
            if (page == 1) { shop.Level.Click(ShopLevel.NextPage); shop.Level.Step(); }
            // Page 1 has eight items to win because its first is free; page 2 has all nine.
            for (int n = 0; n < (page == 0 ? 8 : 9); n++)
            {
                int gems = shop.Saved("gemcount");
                shop.Buy();
                prices.Add(gems - shop.Saved("gemcount"));
                steps.Add(shop.FinishPick());
                if (page == 1) wonOnPage2.Add(shop.Saved("currentI2Index"));
            }
        }

        // The price runs on across the pages: 8 + 9 = 17 purchases, each 100 dearer than the one
        // before.
        Assert.Equal(Enumerable.Range(1, 17).Select(i => i * 100), prices);
        // Every purchase takes 2 off its page's budget before the steps are made: page 1 goes from
        // 16 to 14, page 2 from 18 to 16. The last item of a page would be left with 0 steps but
        // still takes 1.
        Assert.Equal([14, 12, 10, 8, 6, 4, 2, 1, 16, 14, 12, 10, 8, 6, 4, 2, 1], steps);
        Assert.Equal(0, wonOnPage2[^1]);
        Assert.DoesNotContain(0, wonOnPage2.Take(8));
        Assert.Equal((9, 9), (shop.Saved("p1unlockedcount"), shop.Saved("p2unlockedcount")));
        Assert.True(shop.Shop.boughtAllItems);

        // Everything bought: a press is refused and shows the not-enough look for its half second.
        shop.Buy();
        Assert.Equal("buy_empty", Path.GetFileNameWithoutExtension(shop.BuyLook!.Path));
        // The 17 purchases cost 15,300 in all, so 84,700 gems remain and the refusal cannot come
        // from a lack of them. The price stays at 1800, where the last purchase left it.
        Assert.Equal(1800, shop.Saved("basepricekey"));
    }

    [Fact]
    public void The_last_locked_item_of_a_page_is_won_in_one_step_without_a_draw()
    {
        shop.Open();
        shop.Gems(100_000);
        shop.Shop.randomDelay = 0f;
        // The free item and seven wins make eight unlocked, which leaves one. Single below throws
        // if any other number is left.
        for (int n = 0; n < 7; n++) shop.Purchase();
        int last = Enumerable.Range(0, 9).Single(i => shop.Saved(ShopItemManager.StateKey(0, i)) != 1);
        shop.Runtime.Random.Reseed(99);

        shop.Buy();
        Assert.Equal(1, shop.FinishPick());

        Assert.Equal(last, shop.Saved("currentI1Index"));
        // No number was drawn: the game's random source is where a fresh one with the same seed starts.
        Assert.Equal(new GameRandom(99).Range(0, int.MaxValue), shop.Runtime.Random.Range(0, int.MaxValue));
    }

    [Fact]
    public void A_swipe_during_a_pick_moves_the_later_highlights_to_page_2_but_the_charge_and_the_won_item_stay_on_page_1()
    {
        shop.Open();
        shop.Gems(1000);
        shop.Buy();
        // The swipe has to come while the pick is still running, so the default delay is kept
        // here.
        shop.Level.Step(20);
        shop.Level.Click(ShopLevel.NextPage);
        SceneObject? highlighted = null;
        while (shop.Shop.randomizingInProgress)
        {
            shop.Level.Step();
            // The selection is sampled in each frame, since the highlight moves on while the pick
            // runs. Page 2's buttons are the ones named P2B and a number.
            if (shop.Runtime.Ui.SelectedObject is { } s && s.Name.StartsWith("P2B", StringComparison.Ordinal)) highlighted = s;
        }
        shop.Level.Step();

        Assert.NotNull(highlighted);
        // Only page 1's budget went down, from 16 to 14; page 2 still has its first 18.
        Assert.Equal((14, 18), (shop.Saved("p1maxRandomChecks"), shop.Saved("p2maxRandomChecks")));
        Assert.Equal((2, 0), (shop.Saved("p1unlockedcount"), shop.Saved("p2unlockedcount")));
        Assert.Equal(900, shop.Saved("gemcount"));
        Assert.Equal(1, shop.Saved(ShopItemManager.StateKey(0, shop.Saved("currentI1Index"))));
        for (int i = 0; i < 9; i++) Assert.Equal(0, shop.Saved(ShopItemManager.StateKey(1, i)));
    }

    [Fact]
    public void While_a_pick_runs_an_item_that_stops_being_chosen_keeps_its_chosen_icon_until_the_pick_ends()
    {
        shop.Open();
        shop.Gems(1000);
        shop.Shop.randomDelay = 0f;
        shop.Purchase();
        int first = shop.Saved("currentI1Index");
        // Half a second is 30 frames, so the second pick is still running after the three frames
        // below.
        shop.Shop.randomDelay = 0.5f;

        shop.Buy();
        shop.Press(0, 0);
        shop.Level.Step(3);
        // For the moment two icons look chosen. When the pick ends, its win is a formerly locked
        // item, so it can be neither of these two and both go back to their normal icons.
        Assert.Equal("iron_chosen", shop.IconName(0, 0));
        Assert.EndsWith("_chosen", shop.IconName(0, first));

        shop.FinishPick();
        Assert.Equal("iron", shop.IconName(0, 0));
        Assert.DoesNotMatch("_chosen$", shop.IconName(0, first));
    }

    [Theory]
    // coins, gems -> the look after the press, after the next frame, after 0.6 s
    [InlineData(0, 50, "buy_empty", "buy_empty", "buy")]
    [InlineData(500, 50, "buy", "buy", "buy")]
    public void A_refused_press_charges_nothing_and_flashes_the_not_enough_look_only_with_coins_below_the_price(int coins, int gems, string pressed, string nextFrame, string later)
    {
        shop.Open();
        // Both cases are refused because 50 gems are below the price of 100. The coins pay for
        // nothing and only decide the look: 0 is below 100 and flashes, 500 is not.
        shop.Save("TotalCoinsCount", coins);
        shop.Gems(gems);

        shop.Buy();
        Assert.Equal(pressed, Path.GetFileNameWithoutExtension(shop.BuyLook!.Path));
        shop.Level.Step();
        Assert.Equal(nextFrame, Path.GetFileNameWithoutExtension(shop.BuyLook!.Path));
        // Runs past the half second that the not-enough look lasts.
        shop.Level.RunSeconds(0.6);
        Assert.Equal(later, Path.GetFileNameWithoutExtension(shop.BuyLook!.Path));
        Assert.Equal((gems, 100, 16), (shop.Saved("gemcount"), shop.Saved("basepricekey"), shop.Saved("p1maxRandomChecks")));
        Assert.False(shop.Shop.randomizingInProgress);
    }

    [Fact]
    public void A_flash_with_gems_enough_lasts_only_until_the_next_frame()
    {
        shop.Open();
        shop.Gems(500);
        shop.Shop.randomizingInProgress = true;   // refused for running, with gems enough

        shop.Buy();
        Assert.Equal("buy_empty", Path.GetFileNameWithoutExtension(shop.BuyLook!.Path));
        // Without the flag, 500 gems cover the price of 100, so the look is back after one frame.
        // With 50 gems it would outlast that frame.
        shop.Shop.randomizingInProgress = false;
        shop.Level.Step();
        Assert.Equal("buy", Path.GetFileNameWithoutExtension(shop.BuyLook!.Path));
    }

    [Fact]
    public void A_pick_cut_off_by_a_reload_still_unlocks_what_it_charged_for()
    {
        shop.Open();
        shop.Gems(1000);
        shop.Buy();
        shop.Level.Step(5);
        Assert.True(shop.Shop.randomizingInProgress);

        shop.Reload();

        // The saved count must be 910 after the reload: 1000 less the price of 100, and 10 more.
        Assert.Equal(900, shop.Saved("gemcount") - 10);
        Assert.Equal(2, shop.Saved("p1unlockedcount"));
        Assert.Equal(1, shop.Saved(ShopItemManager.StateKey(0, shop.Saved("currentI1Index"))));
        // Index 0 is the free item and the choice before the purchase, so another index shows that
        // the win was settled.
        Assert.NotEqual(0, shop.Saved("currentI1Index"));
    }
}
