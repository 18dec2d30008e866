using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Logging;
using Cannonfall.Flow;

namespace Cannonfall.Desktop.Tests;

/// <summary>
/// The --autoplay bot on the real game, from the menu on: it plays through the input path only, so the recording of
/// its session (--record) replayed reproduces its run, and a seed gives the same run every time.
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

    private sealed record Run(string Dump, AutoplayBot? Bot, IReadOnlyList<string> Log, string Recording);

    /// <summary>A headless run as --headless runs it, on a data folder of its own, with the bot and/or a replay feeding
    /// input; the session is recorded.</summary>
    private Run Play(long frames, int seed, bool bot = true, string? replayFile = null)
    {
        FreshProcess();
        string dir = Path.Combine(folder, $"run{++runs}");
        string recording = Path.Combine(folder, $"run{runs}.replay");
        var options = new LaunchOptions
        {
            DataDirectory = dir, Seed = seed, SeedGiven = true, Headless = true, Frames = frames, Autoplay = bot,
            ReplayFile = replayFile, RecordFile = recording, DumpStateFile = Path.Combine(dir, "out.json"),
        };
        var capture = new CaptureLogSink();
        AutoplayBot? player;
        using (GameSession session = GameSession.Open(options, GameSession.ReadReplay(options, followsSize: true),
            ReplayScript.DefaultWidth, ReplayScript.DefaultHeight, hostInput: null, capture))
        {
            player = session.Bot;
            for (long f = 1; f <= frames; f++) session.Driver.RunFrame(HeadlessRunner.FrameTime);
            Assert.Equal(0, session.Finish(TextWriter.Null));
        }
        FreshProcess();
        return new Run(DumpText.WithoutWallClock(File.ReadAllText(options.DumpStateFile!)), player, capture.Lines, recording);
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
    public void Its_recorded_session_replayed_reproduces_its_run()
    {
        Run played = Play(frames: 2400, seed: 9);
        Assert.Contains(File.ReadLines(played.Recording), l => l.Split(' ')[1] == "down");

        Run replayed = Play(frames: 2400, seed: 9, bot: false, replayFile: played.Recording);

        Assert.Equal(played.Dump, replayed.Dump);
        Assert.Equal(File.ReadAllLines(played.Recording).Where(l => !l.StartsWith('#')), File.ReadAllLines(replayed.Recording).Where(l => !l.StartsWith('#')));
    }

    [Fact]
    public void The_same_seed_gives_the_same_run_and_another_seed_another()
    {
        Run first = Play(frames: 1800, seed: 1);
        Run second = Play(frames: 1800, seed: 1);
        Run other = Play(frames: 1800, seed: 2);

        Assert.Equal(first.Dump, second.Dump);
        Assert.Equal(File.ReadAllText(first.Recording), File.ReadAllText(second.Recording));
        Assert.NotEqual(first.Dump, other.Dump);
    }
}
