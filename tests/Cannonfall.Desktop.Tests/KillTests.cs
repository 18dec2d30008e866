using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Cannonfall.Desktop.Tests;

/// <summary>
/// The game killed (SIGKILL) at random moments of headless autoplay runs, one after another on one data directory,
/// as a player whose machine keeps losing power would run it. After every kill: prefs.json is whole JSON, nothing was
/// moved aside, the gems never went down (waves only pay), and the next start reads exactly what prefs.json holds,
/// whatever temporary file the kill left. The suite runs a short round; scripts/kill-test.sh runs 100 kills
/// (CANNONFALL_KILL_RUNS sets the count, CANNONFALL_KILL_SEED the draws).
/// </summary>
public sealed partial class KillTests(ITestOutputHelper output) : IDisposable
{
    public const string RunsVariable = "CANNONFALL_KILL_RUNS";
    public const string SeedVariable = "CANNONFALL_KILL_SEED";
    private const int SuiteRuns = 10;

    private readonly string data = Path.Combine(Path.GetTempPath(), "cannonfall-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    [GeneratedRegex(@"^Wave award paid: 10 gems \((-?\d+) in all\)$")]
    private static partial Regex AwardLine();

    private static int Setting(string name, int fallback)
        => int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    /// <summary>The gem count prefs.json holds, read strictly (the test fails on anything but whole JSON of the store's layout).</summary>
    private int StoredGems()
    {
        string prefs = Path.Combine(data, "prefs.json");
        if (!File.Exists(prefs)) return 0;
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
        return doc.RootElement.GetProperty("ints").TryGetProperty("gemcount", out JsonElement gems) ? gems.GetInt32() : 0;
    }

    /// <summary>SIGKILL, once: a second kill of an ended process is a no-op.</summary>
    private static void Kill(Process game)
    {
        try
        {
            game.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    [Fact]
    public async Task Kills_at_random_moments_never_corrupt_the_save_never_take_progress_back_and_leave_nothing_that_changes_the_next_start()
    {
        int runs = Setting(RunsVariable, SuiteRuns);
        var random = new Random(Setting(SeedVariable, 20260601));
        int stored = 0, awardsSeen = 0, killedBeforeAward = 0, tempsLeft = 0, tempStarts = 0, tempStartsChecked = 0, killsAtAward = 0;
        var lifetimes = new List<int>();
        var clock = Stopwatch.StartNew();

        for (int run = 1; run <= runs; run++)
        {
            bool tempBefore = File.Exists(Path.Combine(data, "prefs.json.tmp"));
            if (tempBefore) tempStarts++;
            var lines = new List<string>();
            // Half the kills at a random time of the run's life, half the moment the game says it paid its Nth award:
            // the save of that award is being written at the end of the same frame.
            bool atAward = run % 2 == 0;
            int lifetime = random.Next(0, 2500), killAtAward = random.Next(1, 4);
            using (Process game = GameProcess.Start("--headless", "--autoplay", "--scene", "Level1", "--frames", "100000000",
                       "--seed", run.ToString(CultureInfo.InvariantCulture), "--data-dir", data))
            {
                int awards = 0;
                game.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is not { } l) return;
                    lock (lines) lines.Add(l);
                    if (atAward && AwardLine().IsMatch(l) && Interlocked.Increment(ref awards) == killAtAward) Kill(game);
                };
                game.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lock (lines) lines.Add("stderr: " + l); };
                game.BeginOutputReadLine();
                game.BeginErrorReadLine();
                var alive = Stopwatch.StartNew();
                if (atAward)
                {
                    try { await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10)); }
                    catch (TimeoutException) { }
                }
                else
                {
                    await Task.Delay(lifetime);
                }
                Kill(game);
                await game.WaitForExitAsync();
                lifetimes.Add((int)alive.ElapsedMilliseconds);
            }
            if (atAward) killsAtAward++;

            string[] said;
            lock (lines) said = [.. lines];
            // No word of a damaged save, a folder in use or a crash.
            Assert.DoesNotContain(said, l => l.Contains("Preferences", StringComparison.Ordinal)
                || l.Contains("in use", StringComparison.Ordinal) || l.Contains("Unhandled", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFiles(data, "prefs.json.broken-*"));

            // This run's first award was paid on top of exactly what the file held when it started.
            string? award = said.FirstOrDefault(l => AwardLine().IsMatch(l));
            if (award is null) killedBeforeAward++;
            else
            {
                awardsSeen++;
                if (tempBefore) tempStartsChecked++;
                Assert.Equal(stored + 10, int.Parse(AwardLine().Match(award).Groups[1].Value, CultureInfo.InvariantCulture));
            }

            int gems = StoredGems();
            Assert.True(gems >= stored, $"run {run}: gems went back from {stored} to {gems}");
            stored = gems;
            if (File.Exists(Path.Combine(data, "prefs.json.tmp"))) tempsLeft++;
        }

        // After the last kill a run that ends normally starts from the file, saves and exits 0.
        using (Process last = GameProcess.Start("--headless", "--scene", "Level1", "--frames", "30", "--data-dir", data))
        {
            Task<string> stderr = last.StandardError.ReadToEndAsync();
            string stdout = await last.StandardOutput.ReadToEndAsync();
            await last.WaitForExitAsync();
            Assert.Equal("", await stderr);
            Assert.Equal(0, last.ExitCode);
            Assert.Contains($"Wave award paid: 10 gems ({stored + 10} in all)", stdout);
        }
        Assert.Equal(stored + 10, StoredGems());
        Assert.False(File.Exists(Path.Combine(data, "prefs.json.tmp")));

        output.WriteLine($"kill test: {runs} kills (SIGKILL), {killsAtAward} of them as an award was being saved, after {lifetimes.Min()}-{lifetimes.Max()} ms of life (median {lifetimes.Order().ElementAt(lifetimes.Count / 2)} ms), in {clock.Elapsed.TotalSeconds:0} s; " +
            $"gems 0 -> {stored}, never down; {awardsSeen} runs paid an award on exactly the stored count, {killedBeforeAward} were killed before their first award; " +
            $"0 corrupt or set-aside files; a temporary file was left by {tempsLeft} kills and met by {tempStarts} starts ({tempStartsChecked} of them lived to pay an award, on the stored count)");
    }
}
