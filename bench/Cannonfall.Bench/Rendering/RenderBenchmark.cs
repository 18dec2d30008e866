using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Cannonfall.Bench.Waves;
using Cannonfall.Desktop;
using Cannonfall.Desktop.Rendering;
using Cannonfall.Desktop.UI;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Rendering;
using Cannonfall.Flow;
using Cannonfall.Obstacles;
using Cannonfall.Shooting;
using Raylib_cs;

namespace Cannonfall.Bench.Rendering;

/// <summary>
/// Frame time of "Level1" with its interface, drawn in a window with the game's window flags by our renderer at each
/// graphics quality (plain is low), against the renderer's first shadows (one wide map, 3 x 3 plain comparisons),
/// against each part of the shipped look alone, and against bare Raylib-cs drawing the same meshes in the plain look
/// (<see cref="BareRenderer"/>), all in one window in one process.
///
/// This is a Stopwatch harness rather than BenchmarkDotNet: a frame only means something together with the swap that
/// waits for the software rasteriser, every variant must share one GL context on the thread that made it, and they
/// should alternate so that drift in the machine's load hits all alike. The scene is played for four seconds (the
/// start panel gone, the stack settled) and then held still but for the cannon, which turns a little every frame as
/// it follows the pointer in play, so the near shadow map must be drawn every frame. Each variant warms up, then all
/// draw in turn in blocks of 50 frames, each round starting one variant later, until each has drawn the measured
/// number. A frame is timed from BeginDrawing to the end of EndDrawing (the world, the interface and the swap; vsync
/// and frame cap off). CPU time is the process's over a variant's frames (every rasteriser thread), allocation
/// GC.GetAllocatedBytesForCurrentThread, both divided by the frames. The setup checks that each variant does what its
/// name says (shadows drawn or not, the near map, the edge filter, every object drawn).
///
/// Run: xvfb-run -a -s "-screen 0 540x960x24" dotnet bench/Cannonfall.Bench/bin/Release/net10.0/Cannonfall.Bench.dll render
///      [--frames 300] [--warmup 60] [--size 540x960] [--shots FOLDER] [--msaa on|off] [--mode still|play]
/// --mode play measures the game played instead (<see cref="Play"/>). --shots writes one frame of each variant as a
/// PNG. --msaa overrides the game's choice of the 4x multisampling hint; raylib keeps that choice for the life of the
/// process, so a window with it and one without cannot be paired in one run: compare them over alternating runs.
/// </summary>
public static class RenderBenchmark
{
    private const int Block = 50;

    /// <summary>A look to measure and what its frames must show: shadows, the near map, the edge filter; the played
    /// run (<see cref="Play"/>) takes the <paramref name="Played"/> ones.</summary>
    private sealed record Variant(string Name, string Meaning, RenderSettings? Settings, bool Shadows, bool Near, bool Edges, bool Played = false);

    private static readonly Variant[] Variants =
    [
        new("plain", "no shadows, no edge filter (low)", RenderSettings.Low, false, false, false, Played: true),
        new("medium", "the shipped look: smooth shadows, near and wide maps 1024; edge filter", RenderSettings.Medium, true, true, true, Played: true),
        new("high", "soft shadows, near and wide maps 2048; edge filter", RenderSettings.High, true, true, true, Played: true),
        new("first-shadows", "the first shadows: one wide map 2048, 3 x 3 plain comparisons; no edge filter",
            new RenderSettings { ShadowSize = 2048, Filter = ShadowFilter.Plain }, true, false, false, Played: true),
        new("smooth-shadows", "medium's shadows alone, no edge filter", RenderSettings.Medium with { EdgeFilter = false }, true, true, false),
        new("edges", "the edge filter alone, no shadows", RenderSettings.Low with { EdgeFilter = true }, false, false, true),
        new("bare", "bare raylib, the plain look from precomputed arrays", null, false, false, false),
    ];

    public static int Run(string[] args)
    {
        int frames = 300, warmup = 60, width = 540, height = 960;
        string? shots = null;
        bool play = false;
        string[]? only = null;
        ConfigFlags flags = WindowRunner.WindowFlags;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (i + 1 >= args.Length) { Console.Error.WriteLine($"{a} needs a value"); return 2; }
            string v = args[++i];
            switch (a)
            {
                case "--msaa" when v is "on" or "off":
                    flags = v == "on" ? flags | ConfigFlags.Msaa4xHint : flags & ~ConfigFlags.Msaa4xHint;
                    break;
                case "--frames": frames = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(v, CultureInfo.InvariantCulture); break;
                case "--shots": shots = v; break;
                case "--mode" when v is "still" or "play": play = v == "play"; break;
                case "--only": only = v.Split(','); break;
                case "--size":
                    if (Cannonfall.Desktop.CommandLine.ParseWindow(v, out width, out height) is { } why) { Console.Error.WriteLine($"--size: {why}"); return 2; }
                    break;
                default: Console.Error.WriteLine($"unknown option {a} {v}"); return 2;
            }
        }
        if (DisplayGuard.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine($"render benchmark: cannot open a window: {noDisplay}");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Cannonfall render benchmark");
        Raylib.SetTargetFPS(0);
        try
        {
            Console.WriteLine($"Level1 with its interface, window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, flags {flags}, "
                + $"LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(all cores)"}, "
                + $"{frames} measured frames each after {warmup} warm-up, in alternating blocks of {Block}");
            if (play) Play(frames, warmup, width, height);
            else
            {
                // The plain look is always measured: every ratio is over it.
                Variant[] chosen = only is null ? Variants : [Variants[0], .. Variants.Skip(1).Where(v => only.Contains(v.Name))];
                Measure(frames, warmup, width, height, shots, chosen);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static void Measure(int frames, int warmup, int width, int height, string? shots, Variant[] variants)
    {
        using var game = new Level1Game(seed: 3);
        GameRuntime runtime = game.Runtime;
        runtime.Screen.Resize(width, height);
        // Past the start panel (2.5 s) and the stack's settling.
        game.Frames(240);
        int standing = runtime.FindFirst<GroundCheck>()?.childCount ?? 0;
        if (standing <= 0) throw new InvalidOperationException("Level1 has no pieces standing to draw");
        if (runtime.FindFirst<Light>() is not { shadows: true }) throw new InvalidOperationException("Level1's sun casts no shadows");

        using var painter = new UiPainter(GameAssembly.AssetDirectory, runtime.Log);
        using var bare = new BareRenderer(runtime);
        // The cannon turns a little every frame, as it follows the pointer in play, so what the shadow maps hold changes.
        Cannonfall.Engine.Core.Transform cannon = (runtime.FindFirst<CannonController>() ?? throw new InvalidOperationException("Level1 has no cannon")).Transform;
        Quaternion aim = cannon.Rotation;
        int turn = 0;
        void Aim() => cannon.Rotation = aim * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f * MathF.Sin(turn++ * 0.1f));
        var renderers = new SceneRenderer?[variants.Length];
        var draws = new Action[variants.Length];
        for (int v = 0; v < variants.Length; v++)
        {
            if (variants[v].Settings is { } settings)
            {
                var r = new SceneRenderer(GameAssembly.AssetDirectory, runtime.Log, settings);
                renderers[v] = r;
                draws[v] = () => { Aim(); r.Draw(runtime); painter.Draw(runtime); };
            }
            else draws[v] = () => { bare.Draw(); painter.Draw(runtime); };
        }

        try
        {
            for (int v = 0; v < variants.Length; v++)
                for (int i = 0; i < warmup; i++) Frame(draws[v]);
            for (int v = 0; v < variants.Length; v++) Check(variants[v], renderers[v], bare);
            if (runtime.Ui.BuildDrawList().Length == 0) throw new InvalidOperationException("Level1's interface draws nothing");

            var nearRedrawn = new int[variants.Length];
            var wideRedrawn = new int[variants.Length];
            var stillRedrawn = new int[variants.Length];
            Turns turns = Turns.Run(variants.Length, frames, v =>
            {
                Frame(draws[v]);
                if (renderers[v] is not { } r) return;
                if (r.NearShadowsRedrawn) nearRedrawn[v]++;
                if (r.WideShadowsRedrawn) wideRedrawn[v]++;
                if (r.StillShadowsRedrawn) stillRedrawn[v]++;
            });
            List<double>[] times = turns.Times;

            if (shots is not null)
            {
                Directory.CreateDirectory(shots);
                for (int v = 0; v < variants.Length; v++)
                {
                    turn = 0;
                    Shot(draws[v], Path.Combine(shots, $"{variants[v].Name}.png"));
                }
            }

            double plain = Percentile(times[0], 0.5);
            Console.WriteLine($"{standing} pieces standing, {bare.ObjectCount} objects drawn, {runtime.Ui.BuildDrawList().Length} interface commands");
            Console.WriteLine("| variant | what | median ms | p10 - p90 ms | slowest 1 % ms | over plain (median) | CPU ms/frame, all threads | near / wide map / still layers drawn | B/frame |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
            for (int v = 0; v < variants.Length; v++)
            {
                double m = Percentile(times[v], 0.5);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {variants[v].Name} | {variants[v].Meaning} | {m:F2} | {Percentile(times[v], 0.1):F2} - {Percentile(times[v], 0.9):F2} | {Percentile(times[v], 0.99):F2} | {m / plain:F2} x | {turns.Cpu[v].TotalMilliseconds / frames:F1} | {Share(nearRedrawn[v], frames)} / {Share(wideRedrawn[v], frames)} / {Share(stillRedrawn[v], frames)} | {turns.Allocated[v] / (double)frames:F0} |"));
            }
        }
        finally
        {
            foreach (SceneRenderer? r in renderers) r?.Dispose();
        }
    }

    /// <summary>
    /// Level1 played by the autoplay bot, one 1/60 s game frame and one drawn frame at a time, each variant (not the bare
    /// one, which cannot follow a live scene) drawing in turn in blocks of 50 frames of the same game; a frame is the
    /// bot, the game's frame, the world, the interface and the swap. The game must have fired and finished waves
    /// while it was measured.
    /// </summary>
    private static void Play(int frames, int warmup, int width, int height)
    {
        using var game = new Level1Game(seed: 3);
        GameRuntime runtime = game.Runtime;
        runtime.Screen.Resize(width, height);
        var bot = new AutoplayBot(runtime, 3);
        game.Driver.AddFeed(bot);
        using var painter = new UiPainter(GameAssembly.AssetDirectory, runtime.Log);
        Variant[] played = [.. Variants.Where(v => v.Played)];
        var renderers = new SceneRenderer[played.Length];
        try
        {
            for (int v = 0; v < played.Length; v++) renderers[v] = new SceneRenderer(GameAssembly.AssetDirectory, runtime.Log, played[v].Settings);
            void Frame(SceneRenderer r)
            {
                game.Driver.RunFrame(Level1Game.Frame);
                Raylib.BeginDrawing();
                r.Draw(runtime);
                painter.Draw(runtime);
                Raylib.EndDrawing();
            }
            foreach (SceneRenderer r in renderers)
                for (int i = 0; i < warmup; i++) Frame(r);
            int pressesBefore = bot.Presses, wavesBefore = bot.WavesWon + bot.WavesLost;

            List<double>[] times = Turns.Run(played.Length, frames, v => Frame(renderers[v])).Times;
            int presses = bot.Presses - pressesBefore, waves = bot.WavesWon + bot.WavesLost - wavesBefore;
            if (presses == 0 || waves == 0) throw new InvalidOperationException($"the bot did not play while measured: {presses} shots, {waves} waves finished");

            Console.WriteLine($"played while measured: {presses} shots, {waves} waves finished ({bot.WavesWon} won, {bot.WavesLost} lost in all)");
            Console.WriteLine("| variant | what | median ms | p10 - p90 ms | slowest 1 % ms |");
            Console.WriteLine("|---|---|---|---|---|");
            for (int v = 0; v < played.Length; v++)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {played[v].Name} | {played[v].Meaning} | {Percentile(times[v], 0.5):F2} | {Percentile(times[v], 0.1):F2} - {Percentile(times[v], 0.9):F2} | {Percentile(times[v], 0.99):F2} |"));
        }
        finally
        {
            foreach (SceneRenderer? r in renderers) r?.Dispose();
        }
    }

    /// <summary>
    /// Measured frames of several variants: each draws in turn in blocks of <see cref="Block"/> frames, each round
    /// starting one variant later so that none always follows the same one, until each has drawn the number asked.
    /// Per variant: the frame times (ms, the whole of <c>frame</c>), and over its blocks the process's CPU time (every
    /// rasteriser thread) and this thread's allocation.
    /// </summary>
    private sealed class Turns
    {
        public required List<double>[] Times { get; init; }
        public required TimeSpan[] Cpu { get; init; }
        public required long[] Allocated { get; init; }

        public static Turns Run(int variants, int frames, Action<int> frame)
        {
            var turns = new Turns { Times = new List<double>[variants], Cpu = new TimeSpan[variants], Allocated = new long[variants] };
            for (int v = 0; v < variants; v++) turns.Times[v] = new List<double>(frames);
            using Process self = Process.GetCurrentProcess();
            var clock = new Stopwatch();
            for (int round = 0; turns.Times[0].Count < frames; round++)
            {
                int block = Math.Min(Block, frames - turns.Times[0].Count);
                for (int n = 0; n < variants; n++)
                {
                    int v = (round + n) % variants;
                    self.Refresh();
                    TimeSpan cpuBefore = self.TotalProcessorTime;
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < block; i++)
                    {
                        clock.Restart();
                        frame(v);
                        turns.Times[v].Add(clock.Elapsed.TotalMilliseconds);
                    }
                    turns.Allocated[v] += GC.GetAllocatedBytesForCurrentThread() - before;
                    self.Refresh();
                    turns.Cpu[v] += self.TotalProcessorTime - cpuBefore;
                }
            }
            return turns;
        }
    }

    private static string Share(int count, int frames) => string.Create(CultureInfo.InvariantCulture, $"{100.0 * count / frames:F0} %");

    private static void Frame(Action draw)
    {
        Raylib.BeginDrawing();
        draw();
        Raylib.EndDrawing();
    }

    /// <summary>Throws unless the variant's last frame did what its name says.</summary>
    private static void Check(Variant v, SceneRenderer? r, BareRenderer bare)
    {
        if (r is null) return;
        string? wrong = r.ShadowsDrawn != v.Shadows ? $"shadows drawn: {r.ShadowsDrawn}"
            : r.NearShadowsDrawn != v.Near ? $"near shadows drawn: {r.NearShadowsDrawn}"
            : r.EdgesFiltered != v.Edges ? $"edge filter: {r.EdgesFiltered}"
            : r.DrawnObjects != bare.ObjectCount ? $"{r.DrawnObjects} objects drawn, the bare renderer draws {bare.ObjectCount}"
            : null;
        if (wrong is not null) throw new InvalidOperationException($"variant '{v.Name}' ({v.Meaning}) is not what it says: {wrong}");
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
