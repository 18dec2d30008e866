using BenchmarkDotNet.Attributes;
using Cannonfall.Bench.Waves;
using Cannonfall.Engine.Core;
using Cannonfall.Flow;
using Cannonfall.Platform;
using Cannonfall.RewardChest;
using Cannonfall.Services;

namespace Cannonfall.Bench.RewardChest;

/// <summary>
/// Whole frames of "Level1" (1/60 s each, with the interface's layout and draw list built as the painter asks for
/// them) with the reward panel open on its board of nine chests and a rewarded house advert showing over it (its
/// countdown, bar, bouncing chest and keys moving every frame), against the same wave standing in play with both
/// shut, in one game in this process. The game is started on the menu, which carries the advert package. Under the
/// advert the game is paused, so that side runs no physics steps. <see cref="Cleanup"/> also prints the figures of
/// rounds that alternate the two sides. Time and allocation are per frame; the goal is 0 B per frame on both.
///
/// Measured on the shared development machine (InProcessEmit, 15 iterations; paired: 21 alternating rounds of 300
/// frames): play 20.8 us, chests and advert 18.1 us, ratio 0.87 (paired 0.86 and 0.88), 0 B per frame on
/// both sides. The open side is the cheaper one because the paused game runs no physics steps.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(PairedFrames.InThisProcess))]
public class ChestAdvertFrameBenchmark
{
    private const int FramesPerOp = 600;

    private Level1Game? game;

    [GlobalSetup(Target = nameof(PlayFrame))]
    public void SetupPlay() => Show(open: false);

    [GlobalSetup(Target = nameof(ChestAndAdvertFrame))]
    public void SetupOpen()
    {
        Show(open: true);
        // The work timed really happens: nine chest cells on screen under a rewarded advert whose countdown runs.
        var board = game!.Runtime.FindByPath("Canvas/RewardPanel")!.GetComponent<RandomRewardPanelManager>()!;
        var adverts = game.Runtime.FindByPath("Services/AdvertOverlay")!.GetComponent<HouseAdverts>()!;
        var bar = game.Runtime.FindByPath("Services/AdvertOverlay/Rewarded/Progress")!.GetComponent<Cannonfall.Engine.UI.Scrollbar>()!;
        float filled = bar.size;
        Frames(60);
        if (board.Cells.Count(c => c.ActiveInHierarchy) != 9 || !adverts.IsShowingRewarded || !(bar.size > filled))
            throw new InvalidOperationException("the board of nine chests or the rewarded advert is not showing");
    }

    /// <summary>One game for both sides (the managers' slots are process-wide): a standing wave past its start panel.</summary>
    private void Show(bool open)
    {
        if (game is null)
        {
            game = new Level1Game(seed: 2, throughMenu: true, prepare: runtime => runtime.Services.Register(
                HouseAdvertSettings.Default with { RewardedLoadSeconds = 0, RewardedSeconds = 86400 }));
            Frames(200);
        }
        HouseAdverts adverts = game.Runtime.FindByPath("Services/AdvertOverlay")!.GetComponent<HouseAdverts>()!;
        if (open && !adverts.IsShowing)
        {
            GameManager.instance!.ShopPanelAnimON();
            Frames(1);
            GameManager.instance.RewardPanelAnimON();
            Frames(30);
            MobileAdsManager.Instance!.ShowRewardedVideo("unspecified");
        }
        else if (!open && adverts.IsShowing)
        {
            adverts.CloseAdvert();
            Frames(1);
            GameManager.instance!.RewardPanelAnimOFF();
            GameManager.instance.ShopPanelAnimOFF();
        }
        Frames(120);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            game!.Driver.RunFrame(Level1Game.Frame);
            game.Runtime.Ui.BuildDrawList();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PairedFrames.Report("play", () => Show(open: false), "chests and advert", () => Show(open: true), Frames);
        game?.Dispose();
        game = null;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerOp)]
    public void PlayFrame() => Frames(FramesPerOp);

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void ChestAndAdvertFrame() => Frames(FramesPerOp);
}
