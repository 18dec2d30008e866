/*
 * Plays one whole headless game through CommandLine.Run and judges it by the exit code and the
 * JSON state it dumps. The constructor makes a data directory under the temp path and resets
 * ProcessState, the test writes the starting prefs there before the run reads them, and Dispose
 * deletes the directory. Price, gems and unlock flags are checked in the dump's prefs, the dressed
 * item in its object list.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Cannonfall.Desktop.Tests;

/// <summary>
/// The shop's buy-run from the command line, in this process: a data directory whose prefs.json (written as the
/// engine's store writes it) holds 2 000 gems, tools/replays/shop-buy.txt opening the shop and pressing the buy
/// button, --headless --frames 300 --dump-state.
/// </summary>
public sealed class ShopReplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cannonfall-shop-replay-" + Guid.NewGuid().ToString("N"));

    public ShopReplayTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        ProcessState.Reset();
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The compiler fills in this source file's path at the call, so the script is found two
    /// directories up in the source tree, whatever the working directory.
    /// </summary>
    private static string Replay([CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "tools", "replays", "shop-buy.txt"));

    [Fact]
    public void One_purchase_from_2000_gems_charges_100_raises_the_price_and_unlocks_and_dresses_one_of_items_2_to_9()
    {
        File.WriteAllText(Path.Combine(folder, "data", "prefs.json"), "{\n  \"version\": 1,\n  \"ints\": {\n    \"gemcount\": 2000\n  },\n  \"strings\": {}\n}\n");
        string dump = Path.Combine(folder, "out.json");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        int code = CommandLine.Run(
            ["--headless", "--scene", "Level1", "--replay", Replay(), "--frames", "300", "--dump-state", dump,
             "--data-dir", Path.Combine(folder, "data"), "--seed", "3"],
            stdout, stderr);
        Assert.True(code == 0, stderr.ToString());

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(dump));
        JsonElement prefs = doc.RootElement.GetProperty("prefs");
        // A key absent from the dump counts as 0, so items whose flag was never written can be
        // asked for too.
        int Pref(string key) => prefs.TryGetProperty(key, out JsonElement v) ? v.GetInt32() : 0;
        // The wave's award (10) came before the press.
        Assert.Equal(2010 - 100, Pref("gemcount"));
        Assert.Equal(200, Pref("basepricekey"));
        Assert.Equal(14, Pref("p1maxRandomChecks"));
        Assert.Equal(2, Pref("p1unlockedcount"));
        int chosen = Pref("currentI1Index");
        // The index counts from 0 and the item keys from 1: index 1 is p1item2unlocked, index 8 is
        // p1item9unlocked.
        Assert.InRange(chosen, 1, 8);
        Assert.Equal(1, Pref($"p1item{chosen + 1}unlocked"));
        Assert.Equal(2, Enumerable.Range(1, 9).Count(k => Pref($"p1item{k}unlocked") == 1));

        // The pattern takes paths of exactly four parts, so only direct children of Looks count;
        // two active ones would mean the old look stayed on.
        var looks = doc.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("path").GetString()!.Split('/') is ["Cannon", "Gun", "Looks", _] && o.GetProperty("active").GetBoolean())
            .Select(o => o.GetProperty("path").GetString())
            .ToList();
        Assert.Single(looks);
    }
}
