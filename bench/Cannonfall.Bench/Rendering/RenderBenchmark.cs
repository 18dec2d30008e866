using System.Diagnostics;
using System.Globalization;
using Cannonfall.Desktop;
using Cannonfall.Desktop.Rendering;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Raylib_cs;

namespace Cannonfall.Bench.Rendering;

/// <summary>
/// Frame time of our renderer against bare Raylib-cs drawing the same scene, in one window in one process.
/// This is a Stopwatch harness rather than BenchmarkDotNet: a frame only means something together with the swap that
/// waits for the software rasteriser, both renderers must share one GL context on the thread that made it, and they
/// should alternate so that drift in the machine's load hits both alike. For each box count both renderers warm up,
/// then draw in alternating blocks of 50 frames until each has drawn the measured number. A frame is timed from
/// BeginDrawing to the end of EndDrawing (the swap included, vsync and frame cap off). Allocation is
/// GC.GetAllocatedBytesForCurrentThread over the measured frames of our renderer, divided by their number.
///
/// Run: xvfb-run -a -s "-screen 0 540x960x24" dotnet run -c Release --project bench/Cannonfall.Bench -- render
///      [--boxes 30,300,1000] [--frames 300] [--warmup 60] [--shadow 2048] [--size 540x960] [--shots FOLDER]
/// --shots writes one frame of each renderer per box count as PNGs, to see that both draw the same picture.
/// </summary>
public static class RenderBenchmark
{
    private const int Block = 50;

    public static int Run(string[] args)
    {
        int[] boxCounts = [30, 300, 1000];
        int frames = 300, warmup = 60, shadowSize = SceneRenderer.DefaultShadowMapSize, width = 540, height = 960;
        string? shots = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--boxes": boxCounts = [.. v.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture))]; break;
                case "--frames": frames = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--shadow": shadowSize = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--shots": shots = v; break;
                case "--size":
                    if (Cannonfall.Desktop.CommandLine.ParseWindow(v, out width, out height) is { } why) { Console.Error.WriteLine($"--size: {why}"); return 2; }
                    break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (DisplayGuard.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine($"render benchmark: cannot open a window: {noDisplay}");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "Cannonfall render benchmark");
        Raylib.SetTargetFPS(0);
        try
        {
            Console.WriteLine($"window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, shadow map {(shadowSize > 0 ? $"{shadowSize}" : "off")}, "
                + $"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(all cores)"}, {frames} measured frames each after {warmup} warm-up");
            Console.WriteLine("| boxes | ours median ms | ours p90 ms | bare median ms | bare p90 ms | ratio (median) | ours B/frame | draw calls |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            foreach (int n in boxCounts) Measure(n, frames, warmup, shadowSize, width, height, shots);
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void Measure(int boxes, int frames, int warmup, int shadowSize, int width, int height, string? shots)
    {
        var scene = new BenchScene(boxes);
        string data = Path.Combine(Path.GetTempPath(), "cannonfall-bench-" + Environment.ProcessId);
        using var runtime = new GameRuntime(new RuntimeOptions { DataDirectory = data, ScreenWidth = width, ScreenHeight = height });
        scene.Build(runtime);
        new FrameDriver(runtime).RunFrame(1f / 60f);
        using var ours = new SceneRenderer(Path.GetTempPath(), runtime.Log, shadowSize);
        using var bare = new BareRenderer(scene, width, height, shadowSize);

        void Ours() { Raylib.BeginDrawing(); ours.Draw(runtime); Raylib.EndDrawing(); }
        void Bare() { Raylib.BeginDrawing(); bare.Draw(width, height); Raylib.EndDrawing(); }

        for (int i = 0; i < warmup; i++) { Ours(); Bare(); }

        var oursTimes = new List<double>(frames);
        var bareTimes = new List<double>(frames);
        long allocated = 0;
        var clock = new Stopwatch();
        while (oursTimes.Count < frames)
        {
            int block = Math.Min(Block, frames - oursTimes.Count);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < block; i++)
            {
                clock.Restart();
                Ours();
                oursTimes.Add(clock.Elapsed.TotalMilliseconds);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < block; i++)
            {
                clock.Restart();
                Bare();
                bareTimes.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            Shot(() => ours.Draw(runtime), Path.Combine(shots, $"ours-{boxes}.png"));
            Shot(() => bare.Draw(width, height), Path.Combine(shots, $"bare-{boxes}.png"));
        }
        double om = Percentile(oursTimes, 0.5), bm = Percentile(bareTimes, 0.5);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {boxes} | {om:F2} | {Percentile(oursTimes, 0.9):F2} | {bm:F2} | {Percentile(bareTimes, 0.9):F2} | {om / bm:F3} | {allocated / (double)frames:F1} | {ours.DrawCalls} |"));
    }

    private static void Shot(Action draw, string path)
    {
        Raylib.BeginDrawing();
        draw();
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }

    private static double Percentile(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Round(q * (sorted.Length - 1)))];
    }
}
