using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Cannonfall.Bench;

/// <summary>
/// For frame benchmarks that compare two states of one game in this process (the game's manager slots are
/// process-wide, so two games cannot run side by side): the job they run in, and rounds that alternate the two
/// states so that the machine's load falls on both alike.
/// </summary>
internal static class PairedFrames
{
    /// <summary>In this process, 3 warm-up and 15 measured iterations.</summary>
    internal sealed class InThisProcess : ManualConfig
    {
        public InThisProcess() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15));
    }

    /// <summary>
    /// Runs rounds of <paramref name="framesPerRound"/> frames in each state, the order turning from round to round,
    /// after warm-up rounds of at least 3 s that are thrown away (the JIT compiles hot code again, optimised, a while
    /// after its first calls), then <paramref name="rounds"/> that are kept; prints the median (10th to 90th percentile)
    /// of each side's frame time and of the rounds' ratios (each round's subject time over the same round's baseline),
    /// and the bytes allocated per frame on each side in the kept rounds.
    /// </summary>
    public static void Report(string baseline, Action toBaseline, string subject, Action toSubject, Action<int> frames,
        int rounds = 21, int framesPerRound = 300)
    {
        Action[] to = [toBaseline, toSubject];
        var bytes = new List<long>[] { [], [] };
        List<double>[] times = Rounds.Run(2, warmup: 2, rounds, c =>
        {
            to[c]();
            (double us, long b) = Time(frames, framesPerRound);
            bytes[c].Add(b);
            return us;
        });
        double perFrame = rounds * (double)framesPerRound;
        double Kept(int c) => bytes[c].Skip(bytes[c].Count - rounds).Sum() / perFrame;
        Console.WriteLine($"// paired: {baseline} {Rounds.Spread(times[0], "F2")} us/frame, {subject} {Rounds.Spread(times[1], "F2")} us/frame, " +
            $"ratio {Rounds.Spread(Rounds.Ratios(times[1], times[0]), "F3")} ({rounds} rounds); allocated {Kept(0):F2} and {Kept(1):F2} B/frame");
    }

    private static (double MicrosPerFrame, long Bytes) Time(Action<int> frames, int count)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        frames(count);
        double us = Stopwatch.GetElapsedTime(start).TotalMicroseconds / count;
        return (us, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }
}
