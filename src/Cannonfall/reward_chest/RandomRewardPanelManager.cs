using System.Globalization;
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.PlayerState;

namespace Cannonfall.RewardChest;

/// <summary>
/// The reward chest panel: a board of nine closed chests in a 3 x 3 grid, opened one per key. Each opening hands out
/// the next reward of a fixed table of nine gem rewards (2, 3, 5, 8, 10, 10, 12, 15, 35: 100 in all), whichever chest
/// was touched. The keys are saved under "puzzleGameUnlockedKeysAmount" (at most
/// <see cref="puzzleGameUnlockedKeysAmount"/>); the board is not: it is built afresh, all nine closed, every time the
/// panel opens (<see cref="InititalizeAgain"/>), so the rewards start again from the first row.
///
/// This file holds the tables, the building of the board and its labels; RandomRewardPanelManager.Flow.cs what a
/// touch on a chest does, the reveal and the keys a watched advert gives.
///
/// The board always holds exactly nine cells: a panel first switched on by its opening gets its board from that
/// opening's rebuild, which runs before the panel's start, and the start then keeps it rather than adding a second.
/// </summary>
public sealed partial class RandomRewardPanelManager : Component
{
    /// <summary>The saved key count.</summary>
    public const string UnlockedKeysAmountKey = "puzzleGameUnlockedKeysAmount";

    /// <summary>The gem count the panel shows; the gem wallet's key, fixed here.</summary>
    public const string GemCountKey = "gemcount";

    /// <summary>Where cell i sits in the panel: columns 195 apart, rows 190 apart, around the panel's centre.</summary>
    private const float ColumnSpacing = 195f;
    private const float RowSpacing = 190f;

#pragma warning disable CS0414, CS0169 // Reward kinds and label values the chest's data names; the payout treats every kind as gems.
    private int coinsIndex = 1;
    private int foodsIndex = 2;
    private int bucksIndex = 3;
#pragma warning restore CS0414, CS0169

    /// <summary>The most keys a player can hold.</summary>
    public const int puzzleGameUnlockedKeysAmount = 3;

    /// <summary>Chests on the board, and rows of the reward table.</summary>
    public const int puzzleGameTotalItems = 9;

    /// <summary>The reward table: kind, amount, weight per row. The weights only feed the draw tally.</summary>
    private int[,] puzzleGameItemsArray;

    /// <summary>Template of one chest cell: a button with the children "imgLocked", "imgUnlocked", "coinImage" and "lblAmount".</summary>
    public SceneObject? btnItems;
    /// <summary>Offers keys for watching an advert; its click calls <see cref="watchAds"/>.</summary>
    public SceneObject? adWatchBtn;
    /// <summary>Shown once all nine chests are open.</summary>
    public SceneObject? unlockDragonBtn;
    /// <summary>The keys picture; nothing reads it.</summary>
    public SceneObject? imgKeys;
    /// <summary>The close button; nothing reads it (closing is <see cref="crossCallBack"/> or the game manager's).</summary>
    public SceneObject? crossBtn;
    /// <summary>"Chance Left " and the keys.</summary>
    public Text? chanceLeft;
    /// <summary>The total of every reward on the board.</summary>
    public Text? lblReward;
    /// <summary>The prompt to touch a chest, shown while keys are in hand.</summary>
    public Text? tapToOpen;
    /// <summary>The saved gem count.</summary>
    public Text? coinCounterText;
    /// <summary>The notice that no advert is available; its text is scene data.</summary>
    public Text? lblNoAd;

    private List<SceneObject>? itemBtn;
    private bool canItemOpenNow;
    /// <summary>The hand-out table: kind, amount, taken flag (0 or 1), draw tally, per reward row.</summary>
    private int[,] itemsArray = new int[puzzleGameTotalItems, 4];
    /// <summary>The cell table: kind, amount, opened flag, per cell; -1 in all three for a closed cell.</summary>
    private int[,] collectedItemsArray = new int[puzzleGameTotalItems, 3];
    private int numberOfUnlockedKeys;

#pragma warning disable CS0169
    private int staticFoodLabelValue;
    private int staticCoinLabelValue;
    private int staticBuckLabelValue;
#pragma warning restore CS0169

    public RandomRewardPanelManager()
    {
        puzzleGameItemsArray = new int[puzzleGameTotalItems, 3]
        {
            { bucksIndex, 2, 90 },
            { bucksIndex, 3, 80 },
            { bucksIndex, 5, 70 },
            { bucksIndex, 8, 60 },
            { bucksIndex, 10, 50 },
            { bucksIndex, 10, 40 },
            { bucksIndex, 12, 30 },
            { bucksIndex, 15, 20 },
            { bucksIndex, 35, 20 },
        };
    }

    /// <summary>The cell buttons of the current board, in cell order; empty before the first build.</summary>
    public IReadOnlyList<SceneObject> Cells => itemBtn ?? (IReadOnlyList<SceneObject>)[];

    /// <summary>Keys in hand (a copy of the saved count).</summary>
    public int KeysInHand => numberOfUnlockedKeys;

    /// <summary>A chest may be opened now (false during the first half second of a reveal).</summary>
    public bool CanOpenNow => canItemOpenNow;

    /// <summary>Kind, amount and opened flag of cell <paramref name="cell"/>; -1 in all three while it is closed.</summary>
    public (int Kind, int Amount, int Opened) CellRow(int cell) => (collectedItemsArray[cell, 0], collectedItemsArray[cell, 1], collectedItemsArray[cell, 2]);

    /// <summary>Kind, amount, taken flag and draw tally of hand-out row <paramref name="row"/>.</summary>
    public (int Kind, int Amount, int Taken, int Tally) HandOutRow(int row) => (itemsArray[row, 0], itemsArray[row, 1], itemsArray[row, 2], itemsArray[row, 3]);

    /// <summary>Builds the board once before the first frame, unless the opening that switched the panel on already has.</summary>
    protected override void BeforeFirstFrame()
    {
        if (itemBtn is not null) return;
        itemBtn = [];
        BuildBoard();
    }

    /// <summary>Rebuilds the board: removes the current cells and builds nine closed ones. The game manager calls it each time it opens the panel.</summary>
    public void InititalizeAgain()
    {
        removePreviousItem();
        itemBtn = [];
        if (unlockDragonBtn.Exists()) unlockDragonBtn.SetActive(false);
        BuildBoard();
    }

    /// <summary>The steps the start and every rebuild share.</summary>
    private void BuildBoard()
    {
        int total = 0;
        for (int row = 0; row < puzzleGameTotalItems; row++) total += puzzleGameItemsArray[row, 1];
        SetText(lblReward, total.ToString(CultureInfo.InvariantCulture));
        numberOfUnlockedKeys = getUnlockedKeysAmount(Saved);
        canItemOpenNow = true;
        updateCoinCounter();
        loadAllData();
        loadAllItems();
        loadUnlockedKeys();
    }

    /// <summary>Resets the hand-out table (every reward untaken) and the cell table (every cell closed), then draws the tally.</summary>
    public void loadAllData()
    {
        itemsArray = new int[puzzleGameTotalItems, 4];
        collectedItemsArray = new int[puzzleGameTotalItems, 3];
        for (int i = 0; i < puzzleGameTotalItems; i++)
        {
            itemsArray[i, 0] = puzzleGameItemsArray[i, 0];
            itemsArray[i, 1] = puzzleGameItemsArray[i, 1];
            itemsArray[i, 2] = 0;
            itemsArray[i, 3] = 0;
            collectedItemsArray[i, 0] = -1;
            collectedItemsArray[i, 1] = -1;
            collectedItemsArray[i, 2] = -1;
        }
        drawTally();
    }

    /// <summary>
    /// Fills the tally column by weight: one draw more than the weights add up to, each a whole number from 1 to the
    /// weight total credited to the first row whose running weight sum reaches it; then the tallies are given back to
    /// the rows largest first. Nothing reads the tally: rewards go out in table order.
    /// </summary>
    private void drawTally()
    {
        int weights = 0;
        for (int row = 0; row < puzzleGameTotalItems; row++) weights += puzzleGameItemsArray[row, 2];
        Span<int> tally = stackalloc int[puzzleGameTotalItems];
        for (int d = 0; d <= weights; d++)
        {
            int draw = Random.Range(1, weights + 1);
            int sum = 0;
            for (int row = 0; row < puzzleGameTotalItems; row++)
            {
                sum += puzzleGameItemsArray[row, 2];
                if (sum < draw) continue;
                tally[row]++;
                break;
            }
        }
        tally.Sort(static (a, b) => b.CompareTo(a));
        for (int row = 0; row < puzzleGameTotalItems; row++) itemsArray[row, 3] = tally[row];
    }

    /// <summary>Creates the nine cell buttons, named "0" to "8", at their places in the panel, each closed or showing its reward as the cell table says.</summary>
    public void loadAllItems()
    {
        if (!btnItems.Exists())
        {
            Log.WarningOnce($"RandomRewardPanelManager on \"{SceneObject.Path}\": btnItems is not set; the board has no chests");
            return;
        }
        itemBtn ??= [];
        for (int i = 0; i < puzzleGameTotalItems; i++)
        {
            Vector3 position = getItemPosition(i);
            SceneObject cell = Spawn(btnItems, position, Quaternion.Identity, Transform);
            // The interface lays a rectangle out from its anchored position; the cell's rectangle takes the same place.
            cell.Transform.LocalPosition = position;
            if (cell.GetComponent<RectTransform>() is { } rect) rect.anchoredPosition = new Vector2(position.X, position.Y);
            cell.Name = i.ToString(CultureInfo.InvariantCulture);
            cell.SetActive(true);
            itemBtn.Add(cell);
            if (collectedItemsArray[i, 2] == -1)
            {
                SwitchChild(cell, "imgLocked", true);
                SwitchChild(cell, "imgUnlocked", false);
            }
            else
            {
                SwitchChild(cell, "imgLocked", false);
                SwitchChild(cell, "imgUnlocked", false);
                SwitchChild(cell, "coinImage", true);
                SwitchChild(cell, "lblAmount", true);
                SetText(Child(cell, "lblAmount")?.GetComponent<Text>(), collectedItemsArray[i, 1].ToString(CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>The local position of cell <paramref name="_index"/> in the panel: columns at -195, 0, 195; rows at 190, 0, -190.</summary>
    public static Vector3 getItemPosition(int _index) => new((_index % 3 - 1) * ColumnSpacing, (1 - _index / 3) * RowSpacing, 0f);

    /// <summary>Shows the saved keys, and the buttons and prompts that go with them and with the board.</summary>
    public void loadUnlockedKeys()
    {
        SetText(chanceLeft, "Chance Left " + getUnlockedKeysAmount(Saved).ToString(CultureInfo.InvariantCulture));
        bool keys = numberOfUnlockedKeys > 0;
        Show(chanceLeft, keys);
        Show(adWatchBtn, !keys);
        Show(tapToOpen, keys);
        if (!isCollectCompleted()) return;
        Show(tapToOpen, false);
        Show(chanceLeft, false);
        Show(adWatchBtn, false);
        Show(unlockDragonBtn, true);
        Log.Info("unlockdargon btn is set visible");
    }

    /// <summary>Shows the saved gem count.</summary>
    public void updateCoinCounter() => SetText(coinCounterText, Saved.GetInt(GemCountKey).ToString(CultureInfo.InvariantCulture));

    /// <summary>Removes the cells of the current board.</summary>
    public void removePreviousItem()
    {
        if (itemBtn is null) return;
        foreach (SceneObject cell in itemBtn) Destroy(cell);
    }

    /// <summary>The hand-out row the next opening takes: the first not yet taken, or 0 when every row is.</summary>
    public int currentCollectableItemsIndex()
    {
        for (int row = 0; row < puzzleGameTotalItems; row++)
            if (itemsArray[row, 2] == 0) return row;
        return 0;
    }

    /// <summary>True when all nine rewards are handed out.</summary>
    public bool isCollectCompleted()
    {
        for (int row = 0; row < puzzleGameTotalItems; row++)
            if (itemsArray[row, 2] == 0) return false;
        return true;
    }

    internal static int getUnlockedKeysAmount(SavedState saved) => saved.GetInt(UnlockedKeysAmountKey);

    internal static void setUnlockedKeysAmount(SavedState saved, int _amount) => saved.SetInt(UnlockedKeysAmountKey, _amount);

    /// <summary>Saves the saved count plus <paramref name="_amount"/>, but never more than <see cref="puzzleGameUnlockedKeysAmount"/>.</summary>
    internal static void addUnlockedKeysAmount(SavedState saved, int _amount)
        => setUnlockedKeysAmount(saved, (int)Math.Min((long)getUnlockedKeysAmount(saved) + _amount, puzzleGameUnlockedKeysAmount));

    internal static bool isUnlockedKeysFulled(SavedState saved) => getUnlockedKeysAmount(saved) == puzzleGameUnlockedKeysAmount;

    private SavedState Saved => SavedState.Of(Runtime);

    private static SceneObject? Child(SceneObject cell, string name) => cell.Transform.Find(name)?.SceneObject;

    private void SwitchChild(SceneObject cell, string name, bool on)
    {
        SceneObject? child = Child(cell, name);
        if (child is not null) child.SetActive(on);
        else Log.WarningOnce($"RandomRewardPanelManager: the chest cell has no child \"{name}\"");
    }

    private static void SetText(Text? label, string text)
    {
        if (label.Exists()) label.text = text;
    }

    private static void Show(Component? label, bool on)
    {
        if (label.Exists()) label.SceneObject.SetActive(on);
    }

    private static void Show(SceneObject? target, bool on)
    {
        if (target.Exists()) target.SetActive(on);
    }
}
