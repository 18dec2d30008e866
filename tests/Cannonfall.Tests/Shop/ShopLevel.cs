using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Shop;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Shop;

/// <summary>The real game scene with its shop, and the moves a player makes in it. Frames are 1/60 s.</summary>
internal sealed class ShopLevel : IDisposable
{
    public const string ShopButton = "Canvas/HUD/ShopButton";
    public const string Panel = "Canvas/ShopPanel";
    public const string Body = Panel + "/Card/Body";
    public const string BuyButton = Body + "/BuyButton";
    public const string NextPage = Body + "/Next";
    public const string Looks = "Cannon/Gun/Looks";

    public ShopLevel(IReadOnlyDictionary<string, int>? saved = null, int seed = 7) => Level = new LevelHost(seed: seed, saved: saved);

    public LevelHost Level { get; }
    public GameRuntime Runtime => Level.Runtime;
    public ShopItemManager Shop => ShopItemManager.instance ?? throw new InvalidOperationException("no shop registered");
    public CannonSelector Selector => CannonSelector.instance ?? throw new InvalidOperationException("no selector registered");

    public int Saved(string key) => Runtime.Prefs.GetInt(key);

    public void Save(string key, int value) => Runtime.Prefs.SetInt(key, value);

    public void Gems(int gems) => Save("gemcount", gems);

    public static string ButtonPath(int page, int item) => $"{Body}/Pages/Content/Page{page + 1}/P{page + 1}B{item + 1}";

    public Button Item(int page, int item) => Level.Object(ButtonPath(page, item)).GetComponent<Button>()!;

    public Sprite? Icon(int page, int item) => Item(page, item).GetComponent<Image>()!.sprite;

    public string IconName(int page, int item) => Path.GetFileNameWithoutExtension(Icon(page, item)?.Path ?? "none");

    public Sprite? BuyLook => Level.Object(BuyButton).GetComponent<Image>()!.sprite;

    /// <summary>Opens the shop as a player does, through the interface's own hit testing, and lets it start.</summary>
    public void Open()
    {
        Level.Step();
        Level.TapElement(ShopButton);
        Level.Step();
    }

    public void Press(int page, int item) => Level.Click(ButtonPath(page, item));

    public void Buy() => Level.Click(BuyButton);

    /// <summary>Runs frames until the running pick ends, then two more; returns the frames the pick took.</summary>
    public int FinishPick(int maxFrames = 2000)
    {
        int frames = 0;
        while (Shop.randomizingInProgress && frames < maxFrames) { Level.Step(); frames++; }
        Assert.False(Shop.randomizingInProgress, "the pick did not end");
        Level.Step(2);   // a physics step, at which the skin selector follows the choice
        return frames;
    }

    /// <summary>A whole purchase on the page that shows: the press, the pick to its end, one frame more.</summary>
    public void Purchase()
    {
        Buy();
        FinishPick();
    }

    /// <summary>The look models switched on, by name.</summary>
    public List<string> WornLooks()
    {
        var on = new List<string>();
        foreach (SceneObject?[] page in new[] { Selector.itemsP1, Selector.itemsP2 })
            foreach (SceneObject? m in page)
                if (m is not null && m.ActiveSelf) on.Add(m.Name);
        return on;
    }

    public void Reload()
    {
        Runtime.LoadScene("Level1");
        Level.Step();
    }

    public void Dispose() => Level.Dispose();
}
