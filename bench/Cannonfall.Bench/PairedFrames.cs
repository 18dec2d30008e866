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
    /// Runs <paramref name="rounds"/> rounds of <paramref name="framesPerRound"/> frames in each state, baseline first,
    /// and prints the medians of each side's frame time, the median of the rounds' ratios (each round's subject time
    /// over the same round's baseline) with their quartiles, and the bytes allocated per frame on each side.
    /// </summary>
    public static void Report(string baseline, Action toBaseline, string subject, Action toSubject, Action<int> frames,
        int rounds = 21, int framesPerRound = 300)
    {
        var baseTimes = new double[rounds];
        var subjectTimes = new double[rounds];
        var ratios = new double[rounds];
        long baseBytes = 0, subjectBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            toBaseline();
            (baseTimes[r], long b) = Time(frames, framesPerRound);
            toSubject();
            (subjectTimes[r], long s) = Time(frames, framesPerRound);
            ratios[r] = subjectTimes[r] / baseTimes[r];
            baseBytes += b;
            subjectBytes += s;
        }
        Array.Sort(baseTimes);
        Array.Sort(subjectTimes);
        Array.Sort(ratios);
        double perFrame = rounds * (double)framesPerRound;
        Console.WriteLine($"// paired: {baseline} {baseTimes[rounds / 2]:F2} us/frame, {subject} {subjectTimes[rounds / 2]:F2} us/frame, " +
            $"ratio {ratios[rounds / 2]:F3} (quartiles {ratios[rounds / 4]:F3} to {ratios[3 * rounds / 4]:F3}, {rounds} rounds); " +
            $"allocated {baseBytes / perFrame:F2} and {subjectBytes / perFrame:F2} B/frame");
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
