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
    /// and prints the medians of each side's frame time, their ratio and the bytes allocated per frame on each side.
    /// </summary>
    public static void Report(string baseline, Action toBaseline, string subject, Action toSubject, Action<int> frames,
        int rounds = 21, int framesPerRound = 300)
    {
        var baseTimes = new double[rounds];
        var subjectTimes = new double[rounds];
        long baseBytes = 0, subjectBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            toBaseline();
            (baseTimes[r], long b) = Time(frames, framesPerRound);
            toSubject();
            (subjectTimes[r], long s) = Time(frames, framesPerRound);
            baseBytes += b;
            subjectBytes += s;
        }
        Array.Sort(baseTimes);
        Array.Sort(subjectTimes);
        double m = baseTimes[rounds / 2], o = subjectTimes[rounds / 2];
        double perFrame = rounds * (double)framesPerRound;
        Console.WriteLine($"// paired: {baseline} {m:F2} us/frame, {subject} {o:F2} us/frame, ratio {o / m:F3}; " +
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
