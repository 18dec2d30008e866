using BenchmarkDotNet.Attributes;
using Cannonfall.Flow;

namespace Cannonfall.Bench.Waves;

/// <summary>
/// Whole frames of "Level1" (1/60 s each): played by the autoplay bot over many waves (shots, collapses, wins and
/// losses, scene reloads), and standing still in the middle of a wave with nobody shooting, the steady state of a
/// frame. Time and allocation are per frame.
/// </summary>
[MemoryDiagnoser]
public class AutoplayFrameBenchmark
{
    private const int FramesPerOp = 600;

    private Level1Game played = null!;
    private AutoplayBot bot = null!;
    private Level1Game idle = null!;

    [GlobalSetup]
    public void Setup()
    {
        played = new Level1Game(seed: 1);
        bot = new AutoplayBot(played.Runtime, 1);
        played.Driver.AddFeed(bot);
        played.Frames(3000);
        if (bot.Presses == 0 || bot.WavesWon + bot.WavesLost == 0)
            throw new InvalidOperationException($"the bot did not play ({bot.Presses} presses, {bot.WavesWon + bot.WavesLost} waves)");

        idle = new Level1Game(seed: 2);
        idle.Frames(600);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// autoplay: {bot.WavesWon} waves won, {bot.WavesLost} lost, {bot.Presses} presses");
        played.Dispose();
        idle.Dispose();
    }

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void AutoplayFrame() => played.Frames(FramesPerOp);

    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void StandingWaveFrame() => idle.Frames(FramesPerOp);
}
