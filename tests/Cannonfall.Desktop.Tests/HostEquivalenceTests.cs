using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;

namespace Cannonfall.Desktop.Tests;

/// <summary>
/// Both hosts run the game through the same session and frame driver: the level played by the same replay through the
/// headless runner and through the window's loop (with a window that draws nothing and has no display) ends in the
/// same state, and a session recorded in a real window replays headless to the same state.
/// </summary>
public sealed class HostEquivalenceTests : IDisposable
{
    private readonly GameFolder games = new("hosts");
    private readonly string folder;

    public HostEquivalenceTests() => folder = games.Path;

    public void Dispose() => games.Dispose();

    /// <summary>Three shots, a key for the table colour, mute pressed, then the shop opened by a tap on its button.</summary>
    private static readonly string[] Play =
    [
        "40 down 40 560", "41 up 40 560",
        "70 move 270 520", "75 down 270 520", "76 up 270 520",
        "110 key space",
        "130 tap Canvas/HUD/MuteButton",
        "150 down 300 600", "152 up 300 600",
        "200 tap Canvas/HUD/ShopButton",
        "230 down 300 600", "231 up 300 600",
    ];

    private LaunchOptions Options(string name, string replay) => new()
    {
        Scene = GameAssembly.GameScene,
        Seed = 5,
        SeedGiven = true,
        Frames = 260,
        ReplayFile = replay,
        DataDirectory = Path.Combine(folder, name),
        DumpStateFile = Path.Combine(folder, name + ".json"),
    };

    [Fact]
    public void The_headless_runner_and_the_window_loop_run_the_same_frames_to_the_same_dump()
    {
        string replay = Path.Combine(folder, "play.replay");
        File.WriteAllLines(replay, Play);

        LaunchOptions headless = Options("headless", replay) with { Headless = true };
        Assert.Equal(0, HeadlessRunner.Run(headless, TextWriter.Null, TextWriter.Null));
        ProcessState.Reset();

        LaunchOptions windowed = Options("window", replay);
        var window = new WindowWithoutDisplay();
        using (GameSession session = GameSession.Open(windowed, GameSession.ReadReplay(windowed, followsSize: false), window.Width, window.Height, window))
            Assert.Equal(0, WindowLoop.Run(session, window, null, TextWriter.Null));

        Assert.Equal(260, window.Frames);
        // The first launch's wall-clock time is the one value a run takes from outside the game.
        string dump = DumpText.WithoutWallClock(File.ReadAllText(headless.DumpStateFile!));
        Assert.Equal(dump, DumpText.WithoutWallClock(File.ReadAllText(windowed.DumpStateFile!)));
        // The replay did reach the game: shots spent, the sound muted, every element placed.
        Assert.Contains("\"text\": \"7\"", dump);
        Assert.Contains("\"mute\": true", dump);
        Assert.Contains("\"rect\": [", dump);
    }

    /// <summary>
    /// The real game in a real window under Xvfb, played with the mouse and a key through xdotool while it runs (real
    /// frame times, real pointer events) and recorded with --record; the recording replayed headless, with the same seed,
    /// ends in the same state. Needs xvfb-run and xdotool, which scripts/test.sh installs.
    /// </summary>
    [Fact]
    public async Task A_session_recorded_in_a_window_replays_headless_to_the_same_dump()
    {
        Assert.True(OperatingSystem.IsLinux(), "the window test runs on Linux under Xvfb");
        string recording = Path.Combine(folder, "window.replay");
        string windowDump = Path.Combine(folder, "window.json");
        string log = Path.Combine(folder, "window.log");
        string script = Path.Combine(folder, "play.sh");
        File.WriteAllText(script, $$"""
            set -e
            export LP_NUM_THREADS=4
            dotnet exec '{{Path.Combine(AppContext.BaseDirectory, "Cannonfall.Desktop.dll")}}' --scene Level1 --seed 5 --frames 420               --record '{{recording}}' --dump-state '{{windowDump}}' --data-dir '{{Path.Combine(folder, "window-data")}}' >'{{log}}' 2>&1 &
            game=$!
            xdotool search --sync --onlyvisible --name '^Cannonfall$' >/dev/null
            sleep 1
            for point in '60 560' '480 560' '270 420'; do
              xdotool mousemove $point; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.4
            done
            xdotool key space
            wait $game
            """);
        var start = new System.Diagnostics.ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-a", "-s", "-screen 0 540x960x24", "bash", script }) start.ArgumentList.Add(a);
        System.Diagnostics.Process xvfb;
        try
        {
            xvfb = System.Diagnostics.Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"xvfb-run is needed for the window test ({e.Message}); scripts/test.sh installs it");
            return;
        }
        using (xvfb)
        {
            Task<string> errors = xvfb.StandardError.ReadToEndAsync();
            _ = xvfb.StandardOutput.ReadToEndAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(3));
            await xvfb.WaitForExitAsync(patience.Token);
            Assert.True(xvfb.ExitCode == 0, $"the window session failed ({xvfb.ExitCode}): {await errors} {(File.Exists(log) ? await File.ReadAllTextAsync(log) : "")}");
        }
        string[] lines = File.ReadAllLines(recording);
        Assert.True(lines.Count(l => l.Split(' ') is [_, "down", ..]) >= 3, "the recording holds fewer than three presses:\n" + string.Join('\n', lines.Take(40)));
        Assert.Contains(lines, l => l.EndsWith(" keydown Space", StringComparison.Ordinal));
        Assert.Contains("# unattended: false", lines);
        Assert.True(lines.Count(l => l.Split(' ') is [_, "dt", _]) > 10, "the window's frame times were not recorded");

        ProcessState.Reset();
        string headlessDump = Path.Combine(folder, "headless.json");
        int code = CommandLine.Run(
            ["--headless", "--scene", "Level1", "--seed", "5", "--replay", recording, "--dump-state", headlessDump, "--data-dir", Path.Combine(folder, "headless-data")],
            TextWriter.Null, TextWriter.Null);

        Assert.Equal(0, code);
        string dump = DumpText.WithoutWallClock(File.ReadAllText(windowDump));
        Assert.Contains("\"frame\": 420", dump);
        Assert.Equal(dump, DumpText.WithoutWallClock(File.ReadAllText(headlessDump)));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("# unattended: false", false)]
    [InlineData("# unattended: true", true)]
    public void A_headless_replay_lets_adverts_close_by_themselves_only_as_its_recorded_session_did(string? note, bool unattended)
    {
        string replay = Path.Combine(folder, "note.replay");
        File.WriteAllLines(replay, note is null ? ["1 dt 0.02"] : [note, "1 dt 0.02"]);
        LaunchOptions options = Options("note", replay) with { Headless = true };

        using GameSession session = GameSession.Open(options, GameSession.ReadReplay(options, followsSize: true), 540, 960);

        Assert.Equal(unattended, session.Runtime.Services.Get<Cannonfall.Platform.HouseAdvertSettings>()!.Unattended);
    }
}
