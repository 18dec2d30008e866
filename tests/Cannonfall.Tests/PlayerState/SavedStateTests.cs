using System.Text;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Storage;
using Cannonfall.Engine.UI;
using Cannonfall.PlayerState;
using Cannonfall.Shop;
using Cannonfall.Tests.Obstacles;

namespace Cannonfall.Tests.PlayerState;

/// <summary>
/// The saved player state through real files: each test gives the game a data folder of its own and starts the
/// game on it more than once, the way a player quits and comes back.
/// </summary>
public sealed class SavedStateTests : IDisposable
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "cannonfall-saved-" + Guid.NewGuid().ToString("N"));

    public SavedStateTests() => Directory.CreateDirectory(dataDirectory);

    public void Dispose()
    {
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (IOException) { }
    }

    private string PrefsFile => Path.Combine(dataDirectory, PreferencesStore.FileName);

    /// <summary>One run of the game: a fresh process's statics, the wave fixture loaded, a few frames, then quit.</summary>
    private void Run(Action<WaveWorld>? play = null, Action<WaveWorld>? check = null)
    {
        using var w = new WaveWorld(dataDirectory: dataDirectory, frameTime: 0.02f);
        w.Runtime.LoadSceneNow(WaveWorld.Fixture("WaveOrder.json"));
        w.Step(3);
        play?.Invoke(w);
        w.Step(3);
        check?.Invoke(w);
    }

    private static CoinManager Coins(WaveWorld w) => CoinManager.Instance ?? w.Runtime.CreateObject("Coins").AddComponent<CoinManager>();

    [Fact]
    public void Gems_and_coins_survive_a_restart_on_the_same_data_folder()
    {
        Run(play: w =>
        {
            CoinManager coins = Coins(w);
            coins.GiveCoin();
            coins.UpdateCoinCount(7);
        });
        Assert.True(File.Exists(PrefsFile));

        Run(check: w =>
        {
            // The second first-load of a run pays the award again on top of what was saved.
            Assert.Equal(20, GemManager.instance!.gemcount);
            Assert.Equal("20", w.Object("GemLabel").GetComponent<Text>()!.text);
            Assert.Equal(507, Coins(w).TotalCoinsCount);
        });
    }

    [Fact]
    public void A_fresh_installation_reads_zero_everywhere_and_the_first_level_load_writes_only_the_award()
    {
        Run(check: w =>
        {
            var prefs = SavedState.Of(w.Runtime);
            Assert.Equal(0, prefs.GetInt(CoinManager.TotalCoinsCountKey));
            Assert.Equal("0", prefs.GetString("fristTimePlayedDateStr", "0"));
            Assert.Equal(new Dictionary<string, object> { ["gemcount"] = 10 }, w.Runtime.Prefs.Snapshot());
        });
        Assert.Contains("\"gemcount\": 10", File.ReadAllText(PrefsFile));
    }

    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("{\"version\": 1, \"ints\": {\"gemcount\": 12") },
        { "garbage", [0x00, 0xff, 0x13, 0x37, 0x80, 0x81, 0x00] },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_preferences_file_is_moved_aside_and_logged_and_the_game_starts(string what, byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);
        Run(check: w =>
        {
            Assert.Equal(10, GemManager.instance!.gemcount);
            Assert.Single(w.Host.Capture.Lines, l => l.Contains("is unreadable") && l.Contains("Moved it to"));
        });
        string[] aside = Directory.GetFiles(dataDirectory, PreferencesStore.FileName + ".broken-*");
        Assert.True(aside.Length == 1, $"the {what} file was kept aside");
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.Contains("\"gemcount\": 10", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void Values_a_newer_build_wrote_in_kinds_this_one_does_not_know_are_skipped_and_the_rest_is_kept()
    {
        File.WriteAllText(PrefsFile, """
            {
              "version": 7,
              "ints": { "gemcount": 40, "TotalCoinsCount": 3000000000, "halfGem": 1.5, "nested": { "a": 1 }, "list": [1] },
              "strings": { "fristTimePlayedDateStr": "1766448000", "flag": true },
              "floats": { "volume": 0.5 }
            }
            """);
        Run(check: w =>
        {
            Assert.Equal(50, GemManager.instance!.gemcount);
            Assert.Equal(0, Coins(w).TotalCoinsCount);
            Assert.Equal("1766448000", SavedState.Of(w.Runtime).GetString("fristTimePlayedDateStr", "0"));
            Assert.Equal(5, w.Host.Capture.Count(l => l.Contains("ignored")));   // four ints and the string flag; the unknown "floats" section is not read at all
        });
    }

    [Fact]
    public void A_preferences_file_too_large_for_any_build_is_moved_aside_unread()
    {
        using (var f = File.Create(PrefsFile))
        {
            f.SetLength(PreferencesStore.MaxFileBytes + 1);
        }
        Run(check: w =>
        {
            Assert.Equal(10, GemManager.instance!.gemcount);
            Assert.Single(w.Host.Capture.Lines, l => l.Contains("more than the") && l.Contains("Moved it to"));
        });
        Assert.Single(Directory.GetFiles(dataDirectory, PreferencesStore.FileName + ".broken-*"));
    }
}
