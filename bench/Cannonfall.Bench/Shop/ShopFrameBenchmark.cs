using BenchmarkDotNet.Attributes;
using Cannonfall.Bench.Waves;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Shop;

namespace Cannonfall.Bench.Shop;

/// <summary>
/// Whole frames of "Level1" standing in the middle of a wave (1/60 s each), with the shop open (its grid redrawn,
/// the skin selector switching the 18 looks at every physics step, the preview, the showcase turning and fitted to
/// its frame, the panel laid out) against the same frame with the shop shut, in one game in this process.
/// <see cref="Cleanup"/> also prints a ratio from rounds that alternate the two, so the machine's load falls on both
/// alike. Time and allocation are per frame.
///
/// A second paired report adds the interface's draw list built after every frame, as the desktop host does (a second
/// layout pass and the commands); a headless frame builds none. The figures, before and after the interface's
/// layout work, are in bench/README.md: open / shut went from 1.87 to 1.24, then to 1.07 once a standing subtree
/// was left unvisited and the showcase fitted only when its inputs change (goal: at most 1.10).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PairedFrames.InThisProcess))]
public class ShopFrameBenchmark
{
    private const int FramesPerOp = 600;
    private const string Panel = "Canvas/ShopPanel";

    private Level1Game? game;

    [GlobalSetup(Target = nameof(ShopShutFrame))]
    public void SetupShut()
    {
        Shop(open: false);
        if (GameManager.instance!.isShopOpen || game!.Runtime.FindByPath(Panel)!.ActiveInHierarchy)
            throw new InvalidOperationException("the shop did not close");
    }

    [GlobalSetup(Target = nameof(ShopOpenFrame))]
    public void SetupOpen()
    {
        Shop(open: true);
        // The work timed really happens: the shop is open with its stand on and turning, the page mirror follows page 2,
        // page 2's grid is laid out where the player can press it, and the selector keeps the chosen look on at every
        // step (a look switched off by hand comes back within a frame).
        Level1Game g = game!;
        Transform turntable = g.Runtime.FindByPath("Showcase/Turntable")!.Transform;
        System.Numerics.Quaternion before = turntable.Rotation;
        SceneObject worn = CannonSelector.instance!.itemsP2[0]!;
        worn.SetActive(false);
        g.Frames(2);
        if (!GameManager.instance!.isShopOpen || !g.Runtime.FindByPath("Showcase")!.ActiveInHierarchy
            || !worn.ActiveSelf || turntable.Rotation == before || ShopItemManager.instance!.currentPanel != 1)
            throw new InvalidOperationException("the shop, its selector, its turntable or its page mirror is not working");
        for (int i = 1; i <= 9; i++)
        {
            SceneObject item = g.Runtime.FindByPath($"{Panel}/Card/Body/Pages/Content/Page2/P2B{i}")!;
            RectTransform rect = item.GetComponent<RectTransform>()!;
            if (!rect.IsLaidOut || g.Runtime.Ui.ElementAt(rect.ScreenRect.Center) != item)
                throw new InvalidOperationException($"item {i} of page 2 is not laid out where a press reaches it");
            if (!Drawn(rect.ScreenRect)) throw new InvalidOperationException($"item {i} of page 2 is not in the draw list");
        }
    }

    /// <summary>
    /// One game for both sides (the managers' slots are process-wide, so two games cannot run side by side): a standing
    /// wave (nobody shoots) past the start panel, with Royal Gold won on page 2, which the open shop shows.
    /// </summary>
    private void Shop(bool open)
    {
        if (game is null)
        {
            game = new Level1Game(seed: 2);
            game.Runtime.Prefs.SetInt("p2item1unlocked", 1);
            game.Runtime.Prefs.SetInt("p2unlockedcount", 1);
            game.Frames(200);
            Click("Canvas/HUD/ShopButton");
            game.Frames(30);
            Click(Panel + "/Card/Body/Next");
            game.Frames(100);
        }
        if (GameManager.instance!.isShopOpen != open) Click(open ? "Canvas/HUD/ShopButton" : Panel + "/Card/CloseButton");
        game.Frames(120);
    }

    /// <summary>Whether the interface's draw list has a command over the screen rectangle <paramref name="r"/> (y up).</summary>
    private bool Drawn(UiRect r)
    {
        float height = game!.Runtime.Screen.Height;
        foreach (UiDrawCommand c in game.Runtime.Ui.BuildDrawList())
        {
            // The draw list is in window pixels, y down.
            if (MathF.Abs(c.Rect.X - r.X) < 0.5f && MathF.Abs(c.Rect.Y - (height - r.YMax)) < 0.5f
                && MathF.Abs(c.Rect.Width - r.Width) < 0.5f && MathF.Abs(c.Rect.Height - r.Height) < 0.5f) return true;
        }
        return false;
    }

    private void FramesDrawn(int count)
    {
        for (int i = 0; i < count; i++)
        {
            game!.Frames(1);
            game.Runtime.Ui.BuildDrawList();
        }
    }

    private void Click(string path) => game!.Runtime.FindByPath(path)!.GetComponent<Button>()!.Click();

    [GlobalCleanup]
    public void Cleanup()
    {
        PairedFrames.Report("shop shut", () => Shop(open: false), "shop open", () => Shop(open: true), game!.Frames);
        // For information: the desktop host also builds the interface's draw list after every frame (a second layout
        // pass and the commands); a headless frame does not.
        PairedFrames.Report("shop shut, drawn", () => Shop(open: false), "shop open, drawn", () => Shop(open: true), FramesDrawn);
        game?.Dispose();
        game = null;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerOp)]
    public void ShopShutFrame() => game!.Frames(FramesPerOp);

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void ShopOpenFrame() => game!.Frames(FramesPerOp);
}
