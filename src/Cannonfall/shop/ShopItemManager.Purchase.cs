using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scheduling;
using Cannonfall.Engine.UI;
using Cannonfall.PlayerState;

namespace Cannonfall.Shop;

/// <summary>
/// The random purchase. A press with enough gems charges the price, raises it by <see cref="priceIncreaseModifier"/>,
/// and runs the highlight sequence on the page that shows: every <see cref="randomDelay"/> seconds the highlight (the
/// interface's selection) jumps to a locked item of the page that shows then, and the last item the sequence's own
/// page landed on is won: unlocked, chosen, previewed. Each purchase takes 2 off that page's budget of steps, so a
/// press with budget B makes max(1, B - 2) steps. A refused press flashes the not-enough look for half a second
/// when the saved coins are below the price.
///
/// The buy button has three states: ready (on), picking (off, <see cref="randomizingInProgress"/> set from the first
/// step) and the flash (on, showing <see cref="notEnoughGemButton"/> until 0.5 s pass or the next frame finds gems
/// enough for the price).
/// </summary>
public sealed partial class ShopItemManager
{
    public const float FlashSeconds = 0.5f;

    /// <summary>Budget taken off a page by each purchase on it.</summary>
    public const int BudgetStep = 2;

    /// <summary>Saved count at which a page has one locked item left (taken without a draw), and at which it is bought out.</summary>
    public const int OneLeftCount = 8, BoughtOutCount = 9;

    /// <summary>The page the running pick charged and will unlock on; -1 when none runs.</summary>
    private int pickPage = -1;

    /// <summary>The buy button.</summary>
    public void RandomBuyButton()
    {
        SavedState saved = Saved;
        GemManager? wallet = GemManager.instance;
        if (!wallet.Exists()) Log.WarningOnce("ShopItemManager: no gem wallet is registered; every purchase is refused");
        bool goesAhead = !boughtAllItems
            && !(boughtallitemspanel1 && boughtallitemspanel2)
            && !randomizingInProgress
            && wallet.Exists() && saved.GetInt(wallet.gemkey) >= saved.GetInt(basePriceKey);
        if (!goesAhead)
        {
            Refuse();
            return;
        }
        // A page with nothing left to win (bought out, or saved states that say so whatever its count) takes no
        // charge and runs no pick: nothing on it can change, and the button stays ready.
        if (!HasLockedItem(currentPanel)) return;

        SetBuyButtonOn(false);
        int page = currentPanel;
        if ((page == 0 && !boughtallitemspanel1) || (page == 1 && !boughtallitemspanel2))
        {
            wallet!.gemcount = saved.GetInt(wallet.gemkey) - saved.GetInt(basePriceKey);
            basePrice += priceIncreaseModifier;
        }
        saved.SetInt(wallet!.gemkey, wallet.gemcount);
        saved.SetInt(basePriceKey, basePrice);
        wallet.UpdateGemCount();
        wallet.UpdateItemPrice();

        // Its first step runs now, before the budget below is lowered; every later test sees the lowered budget.
        this.StartSequence(nameof(RandomCheckDelayTimer));

        if (page == 1)
        {
            maxRandomChecksP2 -= BudgetStep;
            saved.SetInt(maxRandomChecksP2Key, maxRandomChecksP2);
        }
        else if (page == 0)
        {
            maxRandomChecksP1 -= BudgetStep;
            saved.SetInt(maxRandomChecksP1Key, maxRandomChecksP1);
        }
    }

    /// <summary>A refused press: the not-enough look for half a second, only when the saved coins are below the price.</summary>
    private void Refuse()
    {
        SavedState saved = Saved;
        if (saved.GetInt(CoinManager.TotalCoinsCountKey) >= saved.GetInt(basePriceKey)) return;
        ShowBuyLook(notEnoughGemButton);
        this.StartSequence(nameof(ResetBuyButtonDelay));
    }

    /// <summary>Ends the not-enough flash.</summary>
    public IEnumerator<Wait> ResetBuyButtonDelay()
    {
        yield return Wait.Seconds(FlashSeconds);
        ShowBuyLook(enoughGemButton);
    }

    /// <summary>
    /// The highlight sequence, for the page that shows when it starts (any other page ends it at once). Its steps
    /// follow the page that shows as they run; the item won is the last one its own page landed on.
    /// </summary>
    public IEnumerator<Wait> RandomCheckDelayTimer()
    {
        int page = currentPanel;
        if (page is not (0 or 1)) yield break;
        pickPage = page;
        for (int counter = 0; counter < (page == 0 ? maxRandomChecksP1 : maxRandomChecksP2); counter++)
        {
            RandomCheckDelay();
            yield return Wait.Seconds(randomDelay);
            randomizingInProgress = true;
        }
        EndPick(page);
    }

    /// <summary>One highlight step on the page that shows now.</summary>
    public void RandomCheckDelay()
    {
        int page = currentPanel;
        if (page is not (0 or 1)) return;
        randomizingInProgress = true;
        int count = Saved.GetInt(page == 0 ? unlockCountP1Key : unlockCountP2Key);
        int candidate;
        if (count == OneLeftCount)
        {
            candidate = FirstLockedItem(page);
            if (candidate < 0) return;
        }
        else if (count == BoughtOutCount)
        {
            if (page == 0) boughtallitemspanel1 = true;
            else boughtallitemspanel2 = true;
            return;
        }
        else
        {
            // With consistent data a page below 8 has two locked items, one of them not item 1, so the draw finds one.
            // Saved data can say otherwise; a page without a locked item among those the draw reaches ends the step
            // without a candidate, as the count of 8 does.
            if (!HasLockedItemFrom(page, 1)) return;
            int buttons = Buttons(page).Count;
            do
            {
                candidate = Random.Range(1, buttons);
                SetLanded(page, candidate);
            }
            while (State(page, candidate) == 1);
        }
        SetLanded(page, candidate);
        Button button = Buttons(page)[candidate];
        if (button.Exists()) Runtime.Ui.SelectedObject = button.SceneObject;
    }

    public void SetUnlocksPanel1() => SetUnlocks(0);

    public void SetUnlocksPanel2() => SetUnlocks(1);

    /// <summary>Unlocks the item the last step of the page landed on and counts it.</summary>
    private void SetUnlocks(int page)
    {
        int i = page == 0 ? currentP1ButtonIndex : currentP2ButtonIndex;
        if ((uint)i >= ItemsPerPage) return;
        SavedState saved = Saved;
        State(page, i) = 1;
        saved.SetInt(StateKey(page, i), 1);
        if (page == 0)
        {
            unlockCountP1++;
            saved.SetInt(unlockCountP1Key, unlockCountP1);
        }
        else
        {
            unlockCountP2++;
            saved.SetInt(unlockCountP2Key, unlockCountP2);
        }
    }

    /// <summary>The end of a pick: the button on again, the won item's chosen icon, the won item chosen, previewed and unlocked.</summary>
    private void EndPick(int page)
    {
        pickPage = -1;
        randomizingInProgress = false;
        SetBuyButtonOn(true);
        int won = page == 0 ? currentP1ButtonIndex : currentP2ButtonIndex;
        if ((uint)won < ItemsPerPage) SetIcon(page, won, Chosen(page)[won]);

        CannonSelector? selector = CannonSelector.instance;
        if (selector.Exists())
        {
            if (page == 0) selector.p1Index = won;
            else selector.p2Index = won;
        }
        else Log.WarningOnce("ShopItemManager: no CannonSelector is registered; the won item is saved as chosen but no look follows");
        Saved.SetInt(CannonSelector.IndexKeyOf(page), won);

        ItemPreviewManager? preview = ItemPreviewManager.instance;
        if (preview.Exists())
        {
            if (page == 0) preview.ItemTogglePreviewP1();
            else preview.ItemTogglePreviewP2();
        }
        if (page == 0) SetUnlocksPanel1();
        else SetUnlocksPanel2();
    }

    /// <summary>
    /// A pick whose sequence is cut off (its object switched off, or removed with its scene) has been paid for: it
    /// ends at once on the item its page landed on last, so the gems charged are never lost.
    /// </summary>
    protected override void OnDisabled()
    {
        if (pickPage >= 0) EndPick(pickPage);
    }

    private void SetLanded(int page, int index)
    {
        if (page == 0) currentP1ButtonIndex = index;
        else currentP2ButtonIndex = index;
    }

    private void SetBuyButtonOn(bool on)
    {
        if (randomButton.Exists()) randomButton.interactable = on;
    }

    private bool HasLockedItem(int page) => page is 0 or 1 && HasLockedItemFrom(page, 0);

    private bool HasLockedItemFrom(int page, int first)
    {
        int n = Math.Min(ItemsPerPage, Buttons(page).Count);
        for (int i = first; i < n; i++)
            if (State(page, i) != 1) return true;
        return false;
    }

    /// <summary>The first item of the page, in item order, whose state is not 1; -1 when there is none.</summary>
    private int FirstLockedItem(int page)
    {
        for (int i = 0; i < ItemsPerPage; i++)
            if (State(page, i) != 1) return i;
        return -1;
    }
}
