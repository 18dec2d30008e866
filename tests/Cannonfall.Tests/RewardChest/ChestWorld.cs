using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Platform;
using Cannonfall.RewardChest;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.RewardChest;

/// <summary>
/// The game as a player reaches the chests: the menu (which carries the advert manager and the house adverts), then
/// "Level1" with its reward panel, in a headless host. Advert settings and a stand-in advert package, when given, are
/// registered before the menu loads; saved keys can be put in the store first.
/// </summary>
public sealed class ChestWorld : IDisposable
{
    public const string Panel = "Canvas/RewardPanel";
    public const string Card = Panel + "/Card";

    /// <summary>Adverts that are ready at once.</summary>
    public static HouseAdvertSettings Ready { get; } = HouseAdvertSettings.Default with { RewardedLoadSeconds = 0, InterstitialLoadSeconds = 0 };

    public ChestWorld(HouseAdvertSettings? settings = null, IAdvertMediation? package = null, int keys = 0)
    {
        Level = new LevelHost("Menu", prepare: runtime =>
        {
            runtime.Services.Register(settings ?? Ready);
            if (package is not null) runtime.Services.Register(package);
            if (keys != 0) runtime.Prefs.SetInt(RandomRewardPanelManager.UnlockedKeysAmountKey, keys);
        });
        Level.Step();
        Level.Runtime.LoadScene("Level1");
        Level.Step(2);
    }

    public LevelHost Level { get; }
    public GameRuntime Runtime => Level.Runtime;
    public RandomRewardPanelManager Board => Level.Object(Panel).GetComponent<RandomRewardPanelManager>()!;
    public HouseAdverts Adverts => Level.Object("Services/AdvertOverlay").GetComponent<HouseAdverts>()!;

    public int Keys => Runtime.Prefs.GetInt(RandomRewardPanelManager.UnlockedKeysAmountKey);
    public int Gems => Runtime.Prefs.GetInt(RandomRewardPanelManager.GemCountKey);

    /// <summary>The shop, then its chest button, as the game manager opens them; the panel has slid in afterwards.</summary>
    public void Open()
    {
        Level.Manager.ShopPanelAnimON();
        Level.Step();
        Level.Manager.RewardPanelAnimON();
        Level.RunSeconds(0.2);
    }

    public void Close()
    {
        Level.Manager.RewardPanelAnimOFF();
        Level.Step();
    }

    /// <summary>Touches cell <paramref name="cell"/> where it shows (a press and, a frame later, its release: the click).</summary>
    public void Touch(int cell) => Level.TapElement($"{Panel}/{cell}");

    public void TouchAdvertButton() => Level.TapElement(Card + "/AdWatchButton");

    /// <summary>Opens chest <paramref name="cell"/> and lets its reveal run out; returns the gems it paid.</summary>
    public int OpenChest(int cell)
    {
        int before = Gems;
        Touch(cell);
        Level.RunSeconds(1.0);
        return Gems - before;
    }

    public bool Shows(string path) => Level.Object(path).ActiveInHierarchy;

    public string Text(string path) => Level.Object(path).GetComponent<Text>()!.text;

    /// <summary>The cells now on the board, by name, removals at the end of the frame already done.</summary>
    public List<SceneObject> CellsOnBoard()
    {
        var cells = new List<SceneObject>();
        foreach (Transform child in Level.Object(Panel).Transform.Children)
            if (child.SceneObject.Name != "Card" && child.SceneObject.Name != "ChestCell") cells.Add(child.SceneObject);
        return cells;
    }

    /// <summary>Which picture of the cell shows: "closed", "open", "reward N" (with its amount) or "" for none.</summary>
    public string Picture(int cell)
    {
        SceneObject o = Level.Object($"{Panel}/{cell}");
        bool Active(string child) => o.Transform.Find(child)!.SceneObject.ActiveSelf;
        if (Active("coinImage") && Active("lblAmount")) return "reward " + o.Transform.Find("lblAmount")!.SceneObject.GetComponent<Text>()!.text;
        if (Active("imgUnlocked")) return "open";
        if (Active("imgLocked")) return "closed";
        return "";
    }

    public void Dispose() => Level.Dispose();
}
