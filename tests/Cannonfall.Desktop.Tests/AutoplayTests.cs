using System.Reflection;
using Cannonfall.Desktop.Autoplay;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Obstacles;
using Cannonfall.Shooting;

namespace Cannonfall.Desktop.Tests;

/// <summary>
/// The --autoplay bot on the real game, from the menu on: it plays through the input path only, so its presses
/// replayed reproduce its run, and a seed gives the same run every time.
/// </summary>
public sealed class AutoplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cannonfall-autoplay-" + Guid.NewGuid().ToString("N"));
    private int runs;

    public AutoplayTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A fresh process's statics: the ball budget, the wave score and every registered-manager slot.</summary>
    private static void FreshProcess()
    {
        ProcessState.Reset();
    }

    private sealed record Run(string Dump, AutoplayBot? Bot, IReadOnlyList<string> Log);

    /// <summary>A headless run as --headless does it, on a data folder of its own, with the bot and/or a replay feeding input.</summary>
    private Run Play(long frames, int seed, bool bot = true, IReadOnlyList<string>? replayLines = null)
    {
        FreshProcess();
        string dir = Path.Combine(folder, $"run{++runs}");
        var options = new LaunchOptions { DataDirectory = dir, Seed = seed, SeedGiven = true, Headless = true, Frames = frames };
        var capture = new CaptureLogSink();
        ReplayScript? replay = replayLines is null ? null : ReplayScript.Parse(replayLines, "bot");
        string dump = Path.Combine(dir, "out.json");
        AutoplayBot? player;
        using (GameRuntime runtime = GameLauncher.Create(options, ReplayScript.ReferenceWidth, ReplayScript.ReferenceHeight, capture))
        {
            player = bot ? new AutoplayBot(runtime, seed) : null;
            for (long f = 1; f <= frames; f++)
            {
                if (replay is not null)
                    foreach (var e in replay.For(f, runtime.Screen.Width, runtime.Screen.Height)) runtime.Input.Apply(e);
                player?.BeforeFrame();
                runtime.RunFrame(HeadlessRunner.FrameTime);
            }
            GameLauncher.CloseServices(runtime);
            runtime.Prefs.Flush();
            StateDump.Write(runtime, dump);
        }
        FreshProcess();
        return new Run(DumpText.WithoutWallClock(File.ReadAllText(dump)), player, capture.Lines);
    }

    [Fact]
    public void From_the_menu_the_bot_plays_waves_through_and_the_gems_match_the_awards_paid()
    {
        Run run = Play(frames: 3600, seed: 4);
        AutoplayBot bot = run.Bot!;

        Assert.True(bot.WavesWon + bot.WavesLost >= 3, $"{bot.WavesWon} won, {bot.WavesLost} lost in a minute of play");
        Assert.True(bot.Presses > 10, $"{bot.Presses} presses");
        int awards = run.Log.Count(l => l.StartsWith("Wave award paid: 10 gems", StringComparison.Ordinal));
        Assert.True(awards >= bot.WavesWon, $"{awards} awards for {bot.WavesWon} won waves");
        Assert.Contains($"\"gemcount\": {10 * awards}", run.Dump);
        Assert.Contains("\"scene\": \"Level1\"", run.Dump);
    }

    [Fact]
    public void Its_presses_replayed_reproduce_its_run()
    {
        Run played = Play(frames: 2400, seed: 9);
        Assert.NotEmpty(played.Bot!.Script);

        Run replayed = Play(frames: 2400, seed: 9, bot: false, replayLines: played.Bot.Script);

        Assert.Equal(played.Dump, replayed.Dump);
    }

    [Fact]
    public void The_same_seed_gives_the_same_run_and_another_seed_another()
    {
        Run first = Play(frames: 1800, seed: 1);
        Run second = Play(frames: 1800, seed: 1);
        Run other = Play(frames: 1800, seed: 2);

        Assert.Equal(first.Dump, second.Dump);
        Assert.Equal(first.Bot!.Script, second.Bot!.Script);
        Assert.NotEqual(first.Dump, other.Dump);
    }
}
