using System.Diagnostics;
using System.Globalization;
using Cannonfall.Desktop;
using Cannonfall.Desktop.Rendering;
using Cannonfall.Desktop.UI;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.TestSupport;
using Raylib_cs;

namespace Cannonfall.Bench.Services;

/// <summary>
/// The longest frame of a launch of the game while its services talk to a data server that works (the real one, in
/// a process of its own) or fails: down, refusing the connection, answering after 10 s, answering 500, answering
/// bytes that are not HTTP, or a TLS certificate nobody trusts. A launch is the launcher's start of "Level1" (where
/// the first report goes out) and then its frames, paced at 60 a second as a player's screen paces them (so the
/// services' replies and time-outs land among the frames they would land among), each frame timed from the call
/// into the runtime to its return (in a window: with the drawing and the swap). Every condition warms up with one
/// launch, then the conditions take turns, launch by launch, so drift in the machine's load hits them alike. The
/// table gives, per condition, the launches' longest frame and where it fell (mostly the first frame, which starts the
/// scene and does the same work whatever the server), then the longest of the frames after the first,
/// where the services' replies, failures and continuations land: its median and worst over the launches and its
/// ratio to the working server's; the garbage collections (of generation 0 and up) during a launch,
/// and the bytes the main thread and the whole process allocated per frame over the steady frames (from
/// frame 400, 6.7 s in: past the 5 s request time-out, so the start-up is done even against the slow server). Its
/// setup checks that the services did their work: with the server up the report was stored; with it failing the
/// loss was logged.
///
/// Run: dotnet run -c Release --project bench/Cannonfall.Bench -- services [--launches 5] [--frames 480] [--window]
///      (--window under xvfb-run -a -s "-screen 0 540x960x24", LP_NUM_THREADS=4)
/// </summary>
public static class ServiceFaultBenchmark
{
    private const int SteadyFrom = 400;
    private static readonly string[] Conditions = ["up", .. FaultyServers.Kinds];

    public static int Run(string[] args)
    {
        int launches = 5, frames = 480;
        bool window = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--launches": launches = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--window": window = true; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (window && DisplayGuard.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine($"services benchmark: cannot open a window: {noDisplay}");
            return 1;
        }
        string work = Path.Combine(Path.GetTempPath(), "cannonfall-bench-services-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        string key = GameSettings.Load(work, null, new Cannonfall.Engine.Logging.GameLog()).DefaultAttributionKey;
        using DataServerProcess up = DataServerProcess.Start(Path.Combine(work, "server"), key);
        var servers = new Dictionary<string, (string Url, ScriptedHttpServer? Server)> { ["up"] = (up.BaseUrl.ToString(), null) };
        foreach (string kind in FaultyServers.Kinds) servers[kind] = FaultyServers.Start(kind);
        if (window)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(540, 960, "Cannonfall services benchmark");
            Raylib.SetTargetFPS(0);
        }
        try
        {
            var results = Conditions.ToDictionary(c => c, _ => new List<Launch>());
            int launchNumber = 0;
            foreach (string c in Conditions) Play(work, servers[c].Url, frames, window, ++launchNumber);
            Check(work, launchNumber);
            for (int round = 0; round < launches; round++)
                foreach (string c in Conditions) results[c].Add(Play(work, servers[c].Url, frames, window, ++launchNumber));

            Console.WriteLine($"{(window ? "window 540x960, LP_NUM_THREADS=" + (Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(all cores)") : "headless")}, "
                + $"Level1, {frames} frames a launch, {launches} launches a condition after one warm-up each");
            Console.WriteLine("| server | longest frame ms (median of launches) | at frame (median) | longest after frame 1 ms (median) | worst launch, after frame 1 | ratio to up, after frame 1 | frames over 16.7 ms | GCs a launch | main thread B/frame | process B/frame |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            double baseline = Median(results["up"].Select(l => l.LongestAfterFirst));
            foreach (string c in Conditions)
            {
                List<Launch> r = results[c];
                double after = Median(r.Select(l => l.LongestAfterFirst));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {c} | {Median(r.Select(l => l.Longest)):F2} | {Median(r.Select(l => (double)l.LongestAt)):F0} | {after:F2} | {r.Max(l => l.LongestAfterFirst):F2} | {after / baseline:F2} | {r.Sum(l => l.OverBudget)} | {r.Average(l => l.Collections):F1} | {r.Average(l => l.MainBytesPerFrame):F1} | {r.Average(l => l.ProcessBytesPerFrame):F1} |"));
            }
        }
        finally
        {
            if (window) Raylib.CloseWindow();
            foreach (var (_, server) in servers.Values) server?.Dispose();
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
        return 0;
    }

    private sealed record Launch(double Longest, int LongestAt, double LongestAfterFirst, int OverBudget, int Collections, double MainBytesPerFrame, double ProcessBytesPerFrame);

    private static Launch Play(string work, string server, int frames, bool window, int number)
    {
        string data = Path.Combine(work, $"launch{number}");
        var options = new LaunchOptions { DataDirectory = data, Scene = "Level1", Seed = number, SeedGiven = true, Headless = !window, Server = server };
        using GameRuntime runtime = GameLauncher.Create(options, 540, 960);
        var driver = new FrameDriver(runtime);
        using SceneRenderer? renderer = window ? new SceneRenderer(GameAssembly.AssetDirectory, runtime.Log) : null;
        using UiPainter? painter = window ? new UiPainter(GameAssembly.AssetDirectory, runtime.Log) : null;
        var clock = new Stopwatch();
        var pace = Stopwatch.StartNew();
        double longest = 0, afterFirst = 0;
        int longestAt = 0, over = 0;
        int collections = GC.CollectionCount(0);
        long mainBefore = 0, processBefore = 0;
        for (int f = 1; f <= frames; f++)
        {
            WaitUntil(pace, (f - 1) / 60.0);
            if (f == SteadyFrom)
            {
                mainBefore = GC.GetAllocatedBytesForCurrentThread();
                processBefore = GC.GetTotalAllocatedBytes(precise: true);
            }
            clock.Restart();
            driver.RunFrame(1f / 60f);
            if (window)
            {
                Raylib.BeginDrawing();
                renderer!.Draw(runtime);
                painter!.Draw(runtime);
                Raylib.EndDrawing();
            }
            double ms = clock.Elapsed.TotalMilliseconds;
            if (ms > longest) (longest, longestAt) = (ms, f);
            if (f > 1) afterFirst = Math.Max(afterFirst, ms);
            if (ms > 1000.0 / 60) over++;
        }
        int steady = frames - SteadyFrom + 1;
        long main = GC.GetAllocatedBytesForCurrentThread() - mainBefore;
        long process = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
        collections = GC.CollectionCount(0) - collections;
        GameLauncher.CloseServices(runtime);
        return new Launch(longest, longestAt, afterFirst, over, collections, main / (double)steady, process / (double)steady);
    }

    /// <summary>
    /// The warm-up launches did what is timed: with the server up the report was answered 200 (the server answers so
    /// once it is stored); with it failing, the report's loss (or the 500's reply lines) is in the log.
    /// </summary>
    private static void Check(string work, int launches)
    {
        for (int n = 1; n <= launches; n++)
        {
            string log = File.ReadAllText(Path.Combine(work, $"launch{n}", GameLauncher.LogFileName));
            string expected = Conditions[n - 1] switch
            {
                "up" => "Link hit is successfull",
                "500" => "response type --> storage on fire",
                _ => "Report send_unpaid_user_current_status lost: ",
            };
            if (!log.Contains(expected, StringComparison.Ordinal))
                throw new InvalidOperationException($"warm-up launch against '{Conditions[n - 1]}' did not log \"{expected}\":\n{log}");
        }
    }

    private static void WaitUntil(Stopwatch pace, double seconds)
    {
        double left;
        while ((left = seconds - pace.Elapsed.TotalSeconds) > 0)
        {
            if (left > 0.002) Thread.Sleep(1);
            else Thread.SpinWait(50);
        }
    }

    private static double Median(IEnumerable<double> values) => Rounds.Quantile(values, 0.5);
}
