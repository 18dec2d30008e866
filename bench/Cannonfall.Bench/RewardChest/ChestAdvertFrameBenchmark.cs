using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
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
/// frames): play 21.9 us, chests and advert 17.6 us, ratio 0.80 (paired 0.83 and 0.85 in two runs), 0 B per frame on
/// both sides. The open side is the cheaper one because the paused game runs no physics steps.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InThisProcess))]
public class ChestAdvertFrameBenchmark
{
    private const int FramesPerOp = 600;

    private Level1Game? game;

    private sealed class InThisProcess : ManualConfig
    {
        public InThisProcess() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15));
    }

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
        GameRuntime runtime = game!.Runtime;
        for (int i = 0; i < count; i++)
        {
            runtime.RunFrame(Level1Game.Frame);
            runtime.Ui.BuildDrawList();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Alternating rounds, play, chests and advert, play, ...: medians of each side's frame time, and the bytes allocated.
        const int rounds = 21, frames = 300;
        var playTimes = new double[rounds];
        var openTimes = new double[rounds];
        long playBytes = 0, openBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            Show(open: false);
            (playTimes[r], long pb) = Time(frames);
            Show(open: true);
            (openTimes[r], long ob) = Time(frames);
            playBytes += pb;
            openBytes += ob;
        }
        Array.Sort(playTimes);
        Array.Sort(openTimes);
        double p = playTimes[rounds / 2], o = openTimes[rounds / 2];
        Console.WriteLine($"// paired: play {p:F2} us/frame, chests and advert {o:F2} us/frame, ratio {o / p:F3}; " +
            $"allocated {playBytes / (double)(rounds * frames):F2} and {openBytes / (double)(rounds * frames):F2} B/frame");
        game?.Dispose();
        game = null;
    }

    private (double MicrosPerFrame, long Bytes) Time(int frames)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        Frames(frames);
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / frames;
        return (us, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerOp)]
    public void PlayFrame() => Frames(FramesPerOp);

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void ChestAndAdvertFrame() => Frames(FramesPerOp);
}
