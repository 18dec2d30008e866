using System.Diagnostics;
using System.Globalization;
using Cannonfall.Desktop;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Flow;

namespace Cannonfall.Bench.Waves;

/// <summary>
/// Whole headless frames of the game (1/60 s each), as `--headless --autoplay --frames N --seed S` runs them: the
/// autoplay bot starts the game from the menu and plays wave after wave (shots, collapses, wins and losses, scene
/// reloads), against a wave standing still in the middle of play with nobody shooting, the steady state of a frame.
/// Each run is a fresh game in this process (one game at a time: the game keeps its managers in statics), the two kinds
/// alternating (<see cref="Rounds"/>). The figure is how many times faster than real time the frames run, by the
/// wall clock, and per frame. The bot's games are the same in every round (same seed, same input); each must finish
/// waves, or the run stops with an error: a stalled game would measure nothing.
///
/// Run: dotnet run -c Release --project bench/Cannonfall.Bench -- autoplay [--frames 20000] [--seed 1] [--rounds 5]
///      [--warmup 1] [--standing 6000]
/// With --seeds FIRST-LAST it times nothing: it plays one game per seed and prints what each played and the totals
/// (waves won and lost, balls fired a finished wave), the figures that say whether a change to the physics changed play.
/// </summary>
public static class AutoplayFrameBenchmark
{
    private const float Frame = 1f / 60f;

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string> { ["frames"] = "20000", ["seed"] = "1", ["rounds"] = "5", ["warmup"] = "1", ["standing"] = "6000", ["seeds"] = "" };
        if (!Rounds.Options(args, options)) return 2;
        int frames = Rounds.Int(options, "frames"), seed = Rounds.Int(options, "seed"), standing = Rounds.Int(options, "standing");
        if (options["seeds"] is { Length: > 0 } seeds) return Play(frames, seeds);
        int rounds = Rounds.Int(options, "rounds"), warmup = Rounds.Int(options, "warmup");
        Played played = default;
        List<double>[] seconds = Rounds.Run(2, warmup, rounds, c => c == 0 ? Autoplay(frames, seed, out played) : Standing(standing, seed));
        Console.WriteLine($"{rounds} rounds after a warm-up of {warmup} rounds and at least 3 s; autoplay: {frames} frames of seed {seed}, {played}; standing wave: {standing} frames");
        Console.WriteLine("| run | x real time | µs/frame |");
        Console.WriteLine("|---|---|---|");
        Row("autoplay", seconds[0], frames);
        Row("standing wave", seconds[1], standing);
        return 0;
    }

    /// <summary>One untimed game per seed of the range "FIRST-LAST"; what each played and the totals.</summary>
    private static int Play(int frames, string seeds)
    {
        string[] ends = seeds.Split('-');
        int first = int.Parse(ends[0], CultureInfo.InvariantCulture), last = int.Parse(ends[^1], CultureInfo.InvariantCulture);
        var total = new Played();
        for (int s = first; s <= last; s++)
        {
            Autoplay(frames, s, out Played played);
            Console.WriteLine($"seed {s}: {played}");
            total = total with { Won = total.Won + played.Won, Lost = total.Lost + played.Lost, Balls = total.Balls + played.Balls, Presses = total.Presses + played.Presses };
        }
        Console.WriteLine($"seeds {first} to {last}, {frames} frames each: {total}");
        return 0;
    }

    /// <summary>What a bot's game played: waves won and lost, balls fired, presses made.</summary>
    private readonly record struct Played(int Won, int Lost, int Balls, int Presses)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Won} waves won, {Lost} lost, {Balls} balls fired ({Balls / (double)Math.Max(1, Won + Lost):F2} a finished wave), {Presses} presses");
    }

    private static void Row(string name, List<double> seconds, int frames)
    {
        double real = frames * (double)Frame;
        Console.WriteLine($"| {name} | {Rounds.Spread(seconds.Select(s => real / s), "F0")} | {Rounds.Spread(seconds, "F1", 1e6 / frames)} |");
    }

    /// <summary>Seconds for <paramref name="frames"/> frames of a bot's game from the menu; what it played.</summary>
    private static double Autoplay(int frames, int seed, out Played played)
    {
        using var game = new Game(seed, "Menu");
        var bot = new AutoplayBot(game.Runtime, seed);
        game.Driver.AddFeed(bot);
        int shots = 0;
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            // The bot presses at the start of the frame, as a feed: a press made while play is open is a shot.
            bool open = GameManager.instance is { } g && g.Exists() && !(g.winPanelOn || g.losePanelOn || g.isShopOpen || g.isRewardOpen);
            int presses = bot.Presses;
            game.Driver.RunFrame(Frame);
            if (open && bot.Presses > presses) shots++;
        }
        clock.Stop();
        int waves = bot.WavesWon + bot.WavesLost;
        if (waves == 0 || shots == 0) throw new InvalidOperationException($"the bot's game made no progress: {waves} waves, {shots} shots in {frames} frames");
        played = new Played(bot.WavesWon, bot.WavesLost, shots, bot.Presses);
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>Seconds for <paramref name="frames"/> frames of a wave in "Level1" nobody shoots at, after 10 s in.</summary>
    private static double Standing(int frames, int seed)
    {
        using var game = new Game(seed, "Level1");
        for (int f = 0; f < 600; f++) game.Driver.RunFrame(Frame);
        if (GameManager.instance is not { } g || !g.Exists() || g.winPanelOn || g.losePanelOn)
            throw new InvalidOperationException("the standing wave is not in play");
        var clock = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) game.Driver.RunFrame(Frame);
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>A headless game as the command line starts one, its log kept off the console.</summary>
    private sealed class Game : IDisposable
    {
        private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "cannonfall-bench-" + Guid.NewGuid().ToString("N"));
        private readonly TextWriter stdout = Console.Out, stderr = Console.Error;

        public Game(int seed, string scene)
        {
            ProcessState.Reset();
            Console.SetOut(TextWriter.Null);
            Console.SetError(TextWriter.Null);
            try
            {
                Runtime = GameLauncher.Create(new LaunchOptions { DataDirectory = dataDirectory, Seed = seed, SeedGiven = true, Headless = true, Autoplay = true, Scene = scene },
                    ReplayScript.DefaultWidth, ReplayScript.DefaultHeight);
                Driver = new FrameDriver(Runtime);
            }
            catch
            {
                Console.SetOut(stdout);
                Console.SetError(stderr);
                throw;
            }
        }

        public GameRuntime Runtime { get; }

        public FrameDriver Driver { get; }

        public void Dispose()
        {
            Runtime.Dispose();
            ProcessState.Reset();
            Console.SetOut(stdout);
            Console.SetError(stderr);
            try { Directory.Delete(dataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }
}
