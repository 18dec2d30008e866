using System.Diagnostics;
using System.Globalization;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Obstacles;

namespace Cannonfall.Bench.Scenes;

/// <summary>
/// Reloads of the game scene "Level1", as every wave does one: the time of the load itself (every object of the old
/// wave removed, the new one built and created) and of the first frame after it (the new wave's start pass).
///
/// Early: fresh processes (cold JIT, cold caches), each opening the menu, loading Level1 once (the first load) and
/// playing it, then reloading it several times with a few frames of play between. Two ways: in separate processes, the
/// processes taking turns between the loader reading the file every time ("file") and the kept scene ("kept"), as a
/// session of each would run; and paired in one process, the two sides taking turns reload by reload (the first load
/// keeps the scene, the file side reads past it), the side that goes first changing from pair to pair and process to
/// process, so neither pays the other's first calls more often; its ratio is also given process by process. Warm: one
/// process, the two sides taking turns in rounds of reloads after a warm-up (the side that goes first turning from round
/// to round), so the machine's load falls on both alike; its ratio is also given round by round. Each reload is checked: a new wave (a new
/// ground check) with as many objects as a fresh load gives, served by the side it says.
///
/// Run: dotnet run -c Release --project bench/Cannonfall.Bench -- reload [--processes 12] [--reloads 6]
///      [--rounds 15] [--per-round 8] [--early-only | --warm-only]
/// </summary>
public static class ReloadBenchmark
{
    private const int FramesBetween = 10;
    private static readonly string[] Sides = ["file", "kept"];

    /// <summary>The "reload" command: early processes, then the warm rounds; prints the tables.</summary>
    public static int Run(string[] args)
    {
        int processes = 12, reloads = 6, rounds = 15, perRound = 8;
        bool early = true, warm = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--processes": processes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--reloads": reloads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--per-round": perRound = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--early-only": warm = false; break;
                case "--warm-only": early = false; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        if (early) Early(processes, reloads);
        if (warm) Warm(rounds, perRound);
        return 0;
    }

    /// <summary>The "reload-process" command: one fresh process, of one side ("file", "kept") or of both taking turns
    /// ("paired"); prints its times as one line, each reload with the side that served it.</summary>
    public static int RunProcess(string[] args)
    {
        string side = args[0];
        int reloads = int.Parse(args[1], CultureInfo.InvariantCulture);
        int turn = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        using var game = new ReloadingGame(side != "file");
        game.OpenMenu();
        Sample first = game.Reload();
        var samples = new List<(string Side, Sample Sample)>();
        for (int i = 0; i < reloads; i++)
        {
            string[] order = side == "paired" ? ((turn + i) % 2 == 0 ? Sides : [.. Sides.Reverse()]) : [side];
            foreach (string s in order)
            {
                game.KeepScenes = s == "kept";
                samples.Add((s, game.Reload()));
            }
        }
        Console.WriteLine(FormattableString.Invariant(
            $"RESULT {first};{string.Join(";", samples.Select(s => $"{s.Side},{s.Sample}"))}"));
        return 0;
    }

    private static void Early(int processes, int reloads)
    {
        var firsts = Sides.ToDictionary(s => s, _ => new List<Sample>());
        var byIndex = Sides.ToDictionary(s => s, _ => Enumerable.Range(0, reloads).Select(_ => new List<Sample>()).ToArray());
        var paired = Sides.ToDictionary(s => s, _ => Enumerable.Range(0, reloads).Select(_ => new List<Sample>()).ToArray());
        var pairedFirsts = new List<Sample>();
        var processRatios = new List<double>(processes);
        for (int p = 0; p < processes; p++)
        {
            // Alternate which side goes first, so neither always follows the other.
            foreach (string side in p % 2 == 0 ? Sides : Sides.Reverse())
            {
                (Sample first, (string Side, Sample Sample)[] rest) = LaunchProcess(side, reloads, 0);
                firsts[side].Add(first);
                for (int i = 0; i < reloads; i++) byIndex[side][i].Add(rest[i].Sample);
            }
            (Sample pairedFirst, (string Side, Sample Sample)[] pairs) = LaunchProcess("paired", reloads, p % 2);
            pairedFirsts.Add(pairedFirst);
            foreach (string side in Sides)
            {
                Sample[] ofSide = [.. pairs.Where(x => x.Side == side).Select(x => x.Sample)];
                for (int i = 0; i < reloads; i++) paired[side][i].Add(ofSide[i]);
            }
            processRatios.Add(Median(pairs.Where(x => x.Side == "kept").Select(x => x.Sample.LoadMs)) / Median(pairs.Where(x => x.Side == "file").Select(x => x.Sample.LoadMs)));
        }
        Console.WriteLine($"Early: {processes} fresh processes a side and {processes} of both sides paired, each: the menu, the first load of Level1, then {reloads} reloads a side, {FramesBetween} frames of play between");
        Console.WriteLine(Header);
        foreach (string side in Sides)
        {
            Console.WriteLine(Row(side, "first load", firsts[side]));
            for (int i = 0; i < reloads; i++) Console.WriteLine(Row(side, $"reload {i + 1}", byIndex[side][i]));
            Console.WriteLine(Row(side, $"reloads 1 - {reloads}", [.. byIndex[side].SelectMany(l => l)]));
        }
        Console.WriteLine(Row("paired", "first load", pairedFirsts));
        foreach (string side in Sides) Console.WriteLine(Row($"paired: {side}", $"reloads 1 - {reloads}", [.. paired[side].SelectMany(l => l)]));
        PrintRatio("early reloads, separate processes", byIndex);
        PrintRatio("early reloads, paired in one process", paired);
        Console.WriteLine($"// early reloads, paired in one process, per process: kept / file = {Rounds.Spread(processRatios, "F3")}");
    }

    private static void PrintRatio(string what, Dictionary<string, List<Sample>[]> bySide)
    {
        double file = Median(bySide["file"].SelectMany(l => l).Select(s => s.LoadMs));
        double kept = Median(bySide["kept"].SelectMany(l => l).Select(s => s.LoadMs));
        Console.WriteLine(FormattableString.Invariant($"// {what}: kept / file = {kept / file:F3} (medians {kept:F2} / {file:F2} ms)"));
    }

    private static void Warm(int rounds, int perRound)
    {
        using var game = new ReloadingGame(keepScenes: true);
        game.OpenMenu();
        var samples = Sides.ToDictionary(s => s, _ => new List<Sample>());
        for (int warmup = 0; warmup < 3; warmup++)
            foreach (string side in Sides)
            {
                game.KeepScenes = side == "kept";
                for (int i = 0; i < perRound; i++) game.Reload();
            }
        var roundRatios = new List<double>(rounds);
        for (int r = 0; r < rounds; r++)
        {
            var medians = new Dictionary<string, double>();
            // The side that goes first turns from round to round.
            foreach (string side in r % 2 == 0 ? Sides : Sides.Reverse())
            {
                game.KeepScenes = side == "kept";
                var round = new List<double>(perRound);
                for (int i = 0; i < perRound; i++)
                {
                    Sample sample = game.Reload();
                    samples[side].Add(sample);
                    round.Add(sample.LoadMs);
                }
                medians[side] = Median(round);
            }
            roundRatios.Add(medians["kept"] / medians["file"]);
        }
        Console.WriteLine($"Warm: one process, {rounds} rounds of {perRound} reloads a side after 3 rounds of warm-up, {FramesBetween} frames of play between");
        Console.WriteLine(Header);
        foreach (string side in Sides) Console.WriteLine(Row(side, "warm reload", samples[side]));
        double file = Median(samples["file"].Select(s => s.LoadMs)), kept = Median(samples["kept"].Select(s => s.LoadMs));
        Console.WriteLine(FormattableString.Invariant($"// warm reloads: kept / file = {kept / file:F3} (medians {kept:F2} / {file:F2} ms); per round: {Rounds.Spread(roundRatios, "F3")}"));
    }

    private static (Sample First, (string Side, Sample Sample)[] Reloads) LaunchProcess(string side, int reloads, int turn)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(ReloadBenchmark).Assembly.Location);
        start.ArgumentList.Add("reload-process");
        start.ArgumentList.Add(side);
        start.ArgumentList.Add(reloads.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(turn.ToString(CultureInfo.InvariantCulture));
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start a benchmark process");
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        if (process.ExitCode != 0 || line is null)
            throw new InvalidOperationException($"the {side} process failed ({process.ExitCode}): {errors}{output}");
        string[] parts = line["RESULT ".Length..].Trim().Split(';');
        (string, Sample)[] rest = [.. parts[1..].Select(p => (p[..p.IndexOf(',')], Sample.Parse(p[(p.IndexOf(',') + 1)..])))];
        return (Sample.Parse(parts[0]), rest);
    }

    private const string Header = "| side | load | median ms | p10 - p90 | worst | first frame after, median ms | loads with a collection |\n|---|---|---|---|---|---|---|";

    private static string Row(string side, string what, List<Sample> samples)
    {
        double[] loads = [.. samples.Select(s => s.LoadMs).Order()];
        return FormattableString.Invariant(
            $"| {side} | {what} | {Median(loads):F2} | {Rounds.Quantile(loads, 0.1):F2} - {Rounds.Quantile(loads, 0.9):F2} | {loads[^1]:F2} | {Median(samples.Select(s => s.FirstFrameMs)):F2} | {samples.Count(s => s.Collections > 0)} of {samples.Count} |");
    }

    private static double Median(IEnumerable<double> values) => Rounds.Quantile(values, 0.5);

    /// <summary>One reload: its time, the time of the frame after it, and the garbage collections that ran during the
    /// timed load (any generation).</summary>
    private readonly record struct Sample(double LoadMs, double FirstFrameMs, int Collections)
    {
        public static Sample Parse(string text)
        {
            string[] parts = text.Split(',');
            return new Sample(double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture),
                int.Parse(parts[2], CultureInfo.InvariantCulture));
        }

        public override string ToString() => FormattableString.Invariant($"{LoadMs:F3},{FirstFrameMs:F3},{Collections}");
    }

    /// <summary>The game in a headless host, reloaded as a wave does, with checks that every reload did its work.</summary>
    private sealed class ReloadingGame : IDisposable
    {
        private readonly HeadlessHost host;
        private GroundCheck? lastWave;
        private int objectsOfAFreshLoad = -1;
        private bool keptBefore;

        public ReloadingGame(bool keepScenes)
        {
            ProcessState.Reset();
            host = new HeadlessHost(new HeadlessOptions
            {
                Seed = 1,
                FrameTime = 1f / 60f,
                SceneDirectory = GameAssembly.SceneDirectory,
                AssetDirectory = GameAssembly.AssetDirectory,
                ComponentAssemblies = [GameAssembly.Assembly],
            });
            host.Runtime.Services.Register<Cannonfall.Platform.IVibration>(new Cannonfall.Platform.RecordingVibration());
            KeepScenes = keepScenes;
        }

        public bool KeepScenes
        {
            get => host.Runtime.KeepsScenes;
            set => host.Runtime.KeepsScenes = value;
        }

        public void OpenMenu()
        {
            host.Runtime.LoadSceneNow(GameAssembly.FirstScene);
            host.Step(FramesBetween);
        }

        /// <summary>One reload of Level1 timed, checked (before anything of it runs), its first frame timed, then frames of play.</summary>
        public Sample Reload()
        {
            int copiesBefore = host.Runtime.KeptSceneCopies;
            // Every collection, of any generation, counts one of generation 0.
            int collectionsBefore = GC.CollectionCount(0);
            long start = Stopwatch.GetTimestamp();
            host.Runtime.LoadSceneNow(GameAssembly.GameScene);
            double load = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            int collections = GC.CollectionCount(0) - collectionsBefore;
            Check(copied: host.Runtime.KeptSceneCopies > copiesBefore);
            start = Stopwatch.GetTimestamp();
            host.Step();
            double firstFrame = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            host.Step(FramesBetween);
            return new Sample(load, firstFrame, collections);
        }

        private void Check(bool copied)
        {
            GroundCheck wave = host.Runtime.FindFirst<GroundCheck>() ?? throw new InvalidOperationException("the reload built no ground check");
            if (wave == lastWave) throw new InvalidOperationException("the reload kept the old wave");
            lastWave = wave;
            // The new scene's own objects: neither the kept service managers nor the copies its creation calls made
            // (a raining castle's first block) are counted.
            int objects = 0;
            foreach (SceneObject root in host.Runtime.RootObjects)
                if (!root.SurvivesLoad && !root.Name.EndsWith("(Clone)", StringComparison.Ordinal)) objects += CountBelow(root);
            if (objectsOfAFreshLoad < 0) objectsOfAFreshLoad = objects;
            else if (objects != objectsOfAFreshLoad) throw new InvalidOperationException($"the reload built {objects} objects, a fresh load {objectsOfAFreshLoad}");
            // The kept side reads the file at its first load and builds every later one from what it read.
            bool expected = KeepScenes && keptBefore;
            keptBefore |= KeepScenes;
            if (copied != expected) throw new InvalidOperationException(copied ? "the scene was built from a kept one" : "the kept side read the file again");
        }

        private static int CountBelow(SceneObject o)
        {
            int n = 1;
            foreach (Transform child in o.Transform.Children) n += CountBelow(child.SceneObject);
            return n;
        }

        public void Dispose()
        {
            host.Dispose();
            ProcessState.Reset();
        }
    }
}
