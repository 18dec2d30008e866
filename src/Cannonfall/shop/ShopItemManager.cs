using Cannonfall.Engine.Core;
using Cannonfall.Engine.Scenes;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.PlayerState;

namespace Cannonfall.Shop;

/// <summary>
/// The shop's two pages of nine cannon looks. Every item is locked or unlocked (state 1; any other saved value
/// counts as locked); a locked item shows the common <see cref="locked"/> icon, an unlocked one its own normal
/// icon, and the chosen item of a page (its index saved by the skin selector) its chosen icon. Item 1 of page 1
/// is free. The page that shows is mirrored from the paged scroll view into "currentPanelKey" every frame, and
/// decides the page a purchase works on (the purchase is in ShopItemManager.Purchase.cs) and the page whose
/// chosen look dresses the cannon.
///
/// Pages are 0 and 1 as indices and P1, P2 in names; items 1 to 9 in names, 0 to 8 as indices. Everything is
/// saved in the preferences store the moment it changes. Lives on an object that stays active while the shop
/// panel is shut, so a pick that is running when the panel closes still ends and unlocks its item.
/// </summary>
[ExecutionOrder(GameOrder.Shop)]
public sealed partial class ShopItemManager : Component, ISceneChecked
{
    /// <summary>Buttons on each page, and sprites in each page's icon arrays.</summary>
    public const int ItemsPerPage = 9;

    public static ShopItemManager? instance;

    /// <summary>Every frame whose number is a multiple of this clears the interface's selection, which ends a highlight. At least 1.</summary>
    public int frameInterval = 1;

    /// <summary>The buy button; its image shows <see cref="enoughGemButton"/> or <see cref="notEnoughGemButton"/>.</summary>
    public Button? randomButton;

    /// <summary>The nine item buttons of page 1, in item order ("P1B1" … "P1B9").</summary>
    public List<Button> buttonsPanel1 = [];

    /// <summary>The nine item buttons of page 2, in item order ("P2B1" … "P2B9").</summary>
    public List<Button> buttonsPanel2 = [];

    public int maxRandomChecksP1 = 16;
    public int maxRandomChecksP2 = 18;

    public static readonly string maxRandomChecksP1Key = "p1maxRandomChecks";
    public static readonly string maxRandomChecksP2Key = "p2maxRandomChecks";

    /// <summary>The page that shows: 0 or 1.</summary>
    public int currentPanel;

    public static readonly string currentPanelKey = "currentPanelKey";

    public bool randomizingInProgress;
    public bool boughtallitemspanel1;
    public bool boughtallitemspanel2;
    public bool boughtAllItems;

    /// <summary>Seconds between two highlight steps.</summary>
    public float randomDelay;

    /// <summary>Index of the item the running or last pick on page 1 landed on. Not saved.</summary>
    public int currentP1ButtonIndex;

    /// <summary>The same for page 2.</summary>
    public int currentP2ButtonIndex;

    public int unlockCountP1;
    public int unlockCountP2;

    public static readonly string unlockCountP1Key = "p1unlockedcount";
    public static readonly string unlockCountP2Key = "p2unlockedcount";

    /// <summary>Icon of every locked item, both pages.</summary>
    public Sprite? locked;

    public Sprite?[] unlockedP1 = [];
    public Sprite?[] unlockedP2 = [];
    public Sprite?[] unlockedClickedP1 = [];
    public Sprite?[] unlockedClickedP2 = [];

    public Sprite? enoughGemButton;
    public Sprite? notEnoughGemButton;

    public int P1B1, P1B2, P1B3, P1B4, P1B5, P1B6, P1B7, P1B8, P1B9;

    public static readonly string P1B1Key = "p1item1unlocked", P1B2Key = "p1item2unlocked", P1B3Key = "p1item3unlocked",
        P1B4Key = "p1item4unlocked", P1B5Key = "p1item5unlocked", P1B6Key = "p1item6unlocked",
        P1B7Key = "p1item7unlocked", P1B8Key = "p1item8unlocked", P1B9Key = "p1item9unlocked";

    public int P2B1, P2B2, P2B3, P2B4, P2B5, P2B6, P2B7, P2B8, P2B9;

    public static readonly string P2B1Key = "p2item1unlocked", P2B2Key = "p2item2unlocked", P2B3Key = "p2item3unlocked",
        P2B4Key = "p2item4unlocked", P2B5Key = "p2item5unlocked", P2B6Key = "p2item6unlocked",
        P2B7Key = "p2item7unlocked", P2B8Key = "p2item8unlocked", P2B9Key = "p2item9unlocked";

    /// <summary>Price of the next purchase in gems.</summary>
    public int basePrice;

    public string basePriceKey = "basepricekey";

    /// <summary>What every charged purchase adds to the price.</summary>
    public static int priceIncreaseModifier = 100;

    /// <summary>The first price, and the price after the reset.</summary>
    public const int FirstPrice = 100;

    /// <summary>Highlight budgets at the first run and after the reset: twice each page's locked items.</summary>
    public const int FirstBudgetP1 = 16, FirstBudgetP2 = 18;

    private SavedState Saved => SavedState.Of(Runtime);

    protected override void OnCreated()
    {
        if (!instance.Exists()) instance = this;
        SavedState saved = Saved;
        // A budget or a price that is not above 0 has never been set (or was damaged): it starts again as on the
        // first run, so a pick always has a step and a purchase always costs something.
        if (saved.GetInt(maxRandomChecksP1Key) <= 0 && !boughtallitemspanel1)
        {
            maxRandomChecksP1 = FirstBudgetP1;
            saved.SetInt(maxRandomChecksP1Key, maxRandomChecksP1);
        }
        if (saved.GetInt(maxRandomChecksP2Key) <= 0 && !boughtallitemspanel2)
        {
            maxRandomChecksP2 = FirstBudgetP2;
            saved.SetInt(maxRandomChecksP2Key, maxRandomChecksP2);
        }
        if (saved.GetInt(unlockCountP1Key) == 0)
        {
            unlockCountP1 = 1;
            saved.SetInt(unlockCountP1Key, unlockCountP1);
        }
        if (saved.GetInt(basePriceKey, basePrice) <= 0)
        {
            basePrice = FirstPrice;
            saved.SetInt(basePriceKey, basePrice);
        }
    }

    protected override void BeforeFirstFrame()
    {
        InitialButtonIconCheckP1();
        InitialButtonIconCheckP2();
        InitiallyFirstItemUnlocked();

        SavedState saved = Saved;
        currentPanel = saved.GetInt(currentPanelKey);
        unlockCountP1 = saved.GetInt(unlockCountP1Key);
        unlockCountP2 = saved.GetInt(unlockCountP2Key);
        maxRandomChecksP1 = saved.GetInt(maxRandomChecksP1Key);
        maxRandomChecksP2 = saved.GetInt(maxRandomChecksP2Key);
        for (int page = 0; page < 2; page++)
            for (int i = 0; i < ItemsPerPage; i++) State(page, i) = saved.GetInt(StateKey(page, i));

        GemManager? wallet = GemManager.instance;
        if (wallet.Exists()) wallet.gemcount = saved.GetInt(wallet.gemkey);
        else Log.WarningOnce("ShopItemManager: no gem wallet is registered; the shop cannot read the gems");
        randomizingInProgress = false;
        basePrice = saved.GetInt(basePriceKey);
    }

    protected override void OnFrame()
    {
        if (frameInterval > 0 && Time.FrameCount % frameInterval == 0 && Runtime.Ui.SelectedObject is not null)
            Runtime.Ui.SelectedObject = null;

        CheckCurrentPanel();

        SavedState saved = Saved;
        if (saved.GetInt(unlockCountP1Key) == ItemsPerPage) boughtallitemspanel1 = true;
        if (saved.GetInt(unlockCountP2Key) == ItemsPerPage) boughtallitemspanel2 = true;
        if (boughtallitemspanel1 && boughtallitemspanel2) boughtAllItems = true;

        if (currentPanel == 0) ButtonClickIconChangeP1();
        else if (currentPanel == 1) ButtonClickIconChangeP2();

        if (EnoughGems()) ShowBuyLook(enoughGemButton);
    }

    /// <summary>Mirrors the paged scroll view's page into <see cref="currentPanel"/> and the store; other values change nothing.</summary>
    public void CheckCurrentPanel()
    {
        int page = PagedScrollView.CurrentPage;
        if (page is not (0 or 1)) return;
        currentPanel = page;
        Saved.SetInt(currentPanelKey, page);
    }

    public void InitialButtonIconCheckP1() => InitialButtonIconCheck(0);

    public void InitialButtonIconCheckP2() => InitialButtonIconCheck(1);

    /// <summary>Item 1 of page 1 is unlocked at every start.</summary>
    public void InitiallyFirstItemUnlocked()
    {
        SetIcon(0, 0, unlockedP1.Length > 0 ? unlockedP1[0] : null);
        P1B1 = 1;
        Saved.SetInt(P1B1Key, 1);
    }

    public void ButtonClickIconChangeP1() => ButtonClickIconChange(0);

    public void ButtonClickIconChangeP2() => ButtonClickIconChange(1);

    /// <summary>
    /// The reset: every item but the free one locked again, both choices back to index 0, counts 1 and 0, budgets
    /// 16 and 18, price 100, bought-out flags cleared. Gems, the page that shows and a running pick are left alone.
    /// The shop's "Reset shop" button reaches it only through a confirmation.
    /// </summary>
    public void LockAllItemsButton()
    {
        for (int i = 1; i < ItemsPerPage; i++) SetIcon(0, i, locked);
        for (int i = 0; i < ItemsPerPage; i++) SetIcon(1, i, locked);
        SavedState saved = Saved;
        for (int page = 0; page < 2; page++)
            for (int i = page == 0 ? 1 : 0; i < ItemsPerPage; i++)
            {
                State(page, i) = 0;
                saved.SetInt(StateKey(page, i), 0);
            }

        CannonSelector? selector = CannonSelector.instance;
        if (selector.Exists())
        {
            selector.p1Index = 0;
            selector.p2Index = 0;
        }
        else
        {
            Log.WarningOnce("ShopItemManager: no CannonSelector is registered; the reset saves the chosen items under the default keys");
        }
        saved.SetInt(CannonSelector.IndexKeyOf(0), 0);
        saved.SetInt(CannonSelector.IndexKeyOf(1), 0);

        unlockCountP1 = 1;
        saved.SetInt(unlockCountP1Key, 1);
        unlockCountP2 = 0;
        saved.SetInt(unlockCountP2Key, 0);
        maxRandomChecksP1 = FirstBudgetP1;
        maxRandomChecksP2 = FirstBudgetP2;
        saved.SetInt(maxRandomChecksP1Key, maxRandomChecksP1);
        saved.SetInt(maxRandomChecksP2Key, maxRandomChecksP2);
        basePrice = FirstPrice;
        saved.SetInt(basePriceKey, basePrice);
        boughtallitemspanel1 = false;
        boughtallitemspanel2 = false;
        boughtAllItems = false;
    }

    /// <summary>For items 1 to 9 in order: its normal icon when its saved state is 1, else the locked icon.</summary>
    private void InitialButtonIconCheck(int page)
    {
        SavedState saved = Saved;
        for (int i = 0; i < ItemsPerPage; i++)
            SetIcon(page, i, saved.GetInt(StateKey(page, i)) == 1 ? Normal(page)[i] : locked);
    }

    /// <summary>
    /// The chosen icon on the chosen item if it is unlocked, the normal icon on the other unlocked items (left alone
    /// while a pick runs), locked items untouched. States come from the fields, the chosen index from the store.
    /// </summary>
    private void ButtonClickIconChange(int page)
    {
        SavedState saved = Saved;
        string chosenKey = CannonSelector.IndexKeyOf(page);
        Sprite?[] normal = Normal(page), chosen = Chosen(page);
        int c = saved.GetInt(chosenKey);
        for (int i = 0; i < ItemsPerPage; i++)
        {
            bool unlocked = State(page, i) == 1;
            if (c == i && unlocked) SetIcon(page, i, chosen[i]);
            else if (c != i && unlocked && !randomizingInProgress) SetIcon(page, i, normal[i]);
        }
    }

    /// <summary>The saved gem balance is at least the saved price.</summary>
    private bool EnoughGems()
    {
        GemManager? wallet = GemManager.instance;
        if (!wallet.Exists()) return false;
        SavedState saved = Saved;
        return saved.GetInt(wallet.gemkey) >= saved.GetInt(basePriceKey);
    }

    private void ShowBuyLook(Sprite? look)
    {
        if (!randomButton.Exists()) return;
        Image? image = randomButton.GetComponent<Image>();
        if (image is not null) image.sprite = look;
    }

    private void SetIcon(int page, int index, Sprite? icon)
    {
        List<Button> buttons = Buttons(page);
        if ((uint)index >= (uint)buttons.Count) return;
        Button button = buttons[index];
        if (!button.Exists()) return;
        Image? image = button.GetComponent<Image>();
        if (image is not null) image.sprite = icon;
    }

    private List<Button> Buttons(int page) => page == 0 ? buttonsPanel1 : buttonsPanel2;

    private Sprite?[] Normal(int page) => page == 0 ? unlockedP1 : unlockedP2;

    private Sprite?[] Chosen(int page) => page == 0 ? unlockedClickedP1 : unlockedClickedP2;

    /// <summary>The state field of item <paramref name="index"/> (0 to 8) of a page.</summary>
    internal ref int State(int page, int index)
    {
        switch (page * ItemsPerPage + index)
        {
            case 0: return ref P1B1;
            case 1: return ref P1B2;
            case 2: return ref P1B3;
            case 3: return ref P1B4;
            case 4: return ref P1B5;
            case 5: return ref P1B6;
            case 6: return ref P1B7;
            case 7: return ref P1B8;
            case 8: return ref P1B9;
            case 9: return ref P2B1;
            case 10: return ref P2B2;
            case 11: return ref P2B3;
            case 12: return ref P2B4;
            case 13: return ref P2B5;
            case 14: return ref P2B6;
            case 15: return ref P2B7;
            case 16: return ref P2B8;
            case 17: return ref P2B9;
            default: throw new ArgumentOutOfRangeException(nameof(index), index, "items are 0 to 8 on pages 0 and 1");
        }
    }

    /// <summary>The saved key of item <paramref name="index"/> (0 to 8) of a page.</summary>
    public static string StateKey(int page, int index) => (page * ItemsPerPage + index) switch
    {
        0 => P1B1Key, 1 => P1B2Key, 2 => P1B3Key, 3 => P1B4Key, 4 => P1B5Key, 5 => P1B6Key, 6 => P1B7Key, 7 => P1B8Key, 8 => P1B9Key,
        9 => P2B1Key, 10 => P2B2Key, 11 => P2B3Key, 12 => P2B4Key, 13 => P2B5Key, 14 => P2B6Key, 15 => P2B7Key, 16 => P2B8Key, 17 => P2B9Key,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "items are 0 to 8 on pages 0 and 1"),
    };

    /// <summary>
    /// The grid needs nine buttons a page and nine sprites in each icon array, and steps that a frame and a wait can
    /// count; anything else would fail in play, so the scene fails to load instead.
    /// </summary>
    public IEnumerable<SceneProblem> CheckSceneData()
    {
        foreach (var (field, count, hasNull) in new (string, int, bool)[]
        {
            (nameof(buttonsPanel1), buttonsPanel1.Count, buttonsPanel1.Any(b => b is null)),
            (nameof(buttonsPanel2), buttonsPanel2.Count, buttonsPanel2.Any(b => b is null)),
            (nameof(unlockedP1), unlockedP1.Length, unlockedP1.Any(s => s is null)),
            (nameof(unlockedP2), unlockedP2.Length, unlockedP2.Any(s => s is null)),
            (nameof(unlockedClickedP1), unlockedClickedP1.Length, unlockedClickedP1.Any(s => s is null)),
            (nameof(unlockedClickedP2), unlockedClickedP2.Length, unlockedClickedP2.Any(s => s is null)),
        })
        {
            if (count != ItemsPerPage) yield return new SceneProblem(field, $"lists {count} entries; the shop needs exactly {ItemsPerPage}, one per item of the page");
            else if (hasNull) yield return new SceneProblem(field, "has an empty entry; every item needs one");
        }
        if (frameInterval < 1) yield return new SceneProblem(nameof(frameInterval), $"is {frameInterval}; it must be at least 1");
        if (!(randomDelay >= 0f) || !float.IsFinite(randomDelay)) yield return new SceneProblem(nameof(randomDelay), $"is {randomDelay}; it must be 0 seconds or more");
    }
}
