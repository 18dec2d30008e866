using System.Text.Json;

namespace Cannonfall.Desktop.Tests;

/// <summary>
/// The chests as a player's replay reaches them, through the command line (--headless from the menu, --replay,
/// --dump-state): PLAY, the shop, its chest button with no keys, the advert button, a rewarded house advert that
/// runs out by itself, then three chests. The saved state before the chests and after them differ by 2 + 3 + 5 gems
/// and the three keys the advert gave.
/// </summary>
public sealed class RewardChestReplayTests : IDisposable
{
    // Window pixels of a 540 x 960 window from its top left.
    /// <summary>The cells the three chests were opened in.</summary>
    private static readonly string[] Cells = ["0", "4", "8"];

    private static readonly string[] ToTheAdvert =
    [
        "# PLAY, the shop button, the shop's chest button",
        "30 down 270 680", "31 up 270 680",
        "90 down 377 54", "91 up 377 54",
        "120 down 137 917", "121 up 137 917",
        "# the advert button, 6 s after start (a rewarded advert loads in 5 s); the advert runs 6 s",
        "360 down 270 770", "361 up 270 770",
    ];

    private static readonly string[] ThreeChests =
    [
        "# the chests top left, in the middle and bottom right",
        "780 down 172 385", "781 up 172 385",
        "820 down 270 480", "821 up 270 480",
        "860 down 367 575", "861 up 367 575",
    ];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "cannonfall-chests-" + Guid.NewGuid().ToString("N"));

    public RewardChestReplayTests()
    {
        Directory.CreateDirectory(folder);
        ProcessState.Reset();
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private JsonElement Run(string name, int frames, params string[] replayLines)
    {
        ProcessState.Reset();
        string replay = Path.Combine(folder, name + ".txt");
        string dump = Path.Combine(folder, name + ".json");
        File.WriteAllLines(replay, replayLines);
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        int code = CommandLine.Run(
            ["--headless", "--replay", replay, "--frames", frames.ToString(), "--dump-state", dump,
             "--data-dir", Path.Combine(folder, name), "--seed", "3"],
            stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(dump));
        return doc.RootElement.Clone();
    }

    private static int Pref(JsonElement dump, string key)
        => dump.GetProperty("prefs").TryGetProperty(key, out JsonElement v) ? v.GetInt32() : 0;

    private static string? Text(JsonElement dump, string path)
        => dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("path").GetString() == path).GetProperty("text").GetString();

    [Fact]
    public void A_watched_advert_gives_three_keys_and_three_chests_pay_ten_gems()
    {
        JsonElement before = Run("before", 760, ToTheAdvert);
        JsonElement after = Run("after", 960, [.. ToTheAdvert, .. ThreeChests]);

        Assert.Equal("Level1", after.GetProperty("scene").GetString());
        Assert.Equal(3, Pref(before, "puzzleGameUnlockedKeysAmount"));
        Assert.Equal("Chance Left 3", Text(before, "Canvas/RewardPanel/Card/ChanceLeft"));
        Assert.Equal(0, Pref(after, "puzzleGameUnlockedKeysAmount"));
        Assert.Equal(Pref(before, "gemcount") + 10, Pref(after, "gemcount"));
        Assert.Equal(Pref(after, "gemcount").ToString(), Text(after, "Canvas/RewardPanel/Card/GemCounter/Count"));
        Assert.Equal(["2", "3", "5"], Cells.Select(c => Text(after, $"Canvas/RewardPanel/{c}/lblAmount")));
    }
}
