using System.Text.Json;

namespace Cannonfall.Desktop.Tests;

/// <summary>
/// The command line as a player's replay drives it: --headless --scene Level1 --replay shots.txt --frames 400
/// --dump-state out.json, run in this process. Three shots leave the remaining-balls label at "7"; each way to
/// shoot (--shoot-mode) fires from its own gesture.
/// </summary>
public sealed class Level1ReplayTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cannonfall-replay-" + Guid.NewGuid().ToString("N"));

    public Level1ReplayTests()
    {
        Directory.CreateDirectory(folder);
        // The budget and the manager slots belong to the process; a run starts from a fresh one.
        ProcessState.Reset();
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string DataDir => Path.Combine(folder, "data");

    private (int Code, JsonDocument Dump) Run(params string[] replayLines) => RunWith([], 400, replayLines);

    private (int Code, JsonDocument Dump) RunWith(string[] options, int frames, params string[] replayLines)
    {
        string replay = Path.Combine(folder, "shots.txt");
        string dump = Path.Combine(folder, "out.json");
        File.WriteAllLines(replay, replayLines);
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        int code = CommandLine.Run(
            ["--headless", "--scene", "Level1", "--replay", replay, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--dump-state", dump, "--data-dir", DataDir, "--seed", "3", .. options],
            stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return (code, JsonDocument.Parse(File.ReadAllBytes(dump)));
    }

    /// <summary>Balls in flight in the dump: active copies of the ball templates.</summary>
    private static JsonElement[] Balls(JsonDocument dump)
        => [.. dump.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("tag").GetString() is "cannon" or "redCannon"
                && o.GetProperty("active").GetBoolean()
                && o.GetProperty("path").GetString()!.EndsWith("(Clone)", StringComparison.Ordinal))];

    private static string? Text(JsonDocument dump, string path)
        => dump.RootElement.GetProperty("objects").EnumerateArray()
            .Single(o => o.GetProperty("path").GetString() == path)
            .GetProperty("text").GetString();

    [Fact]
    public void Three_presses_leave_seven_balls()
    {
        // Window pixels of a 540 x 960 window from its top left: the grass left and right of the table, so the
        // stack stays up and no won wave refills the budget before frame 400.
        (_, JsonDocument dump) = Run(
            "# three shots past the stack",
            "30 down 40 560", "31 up 40 560",
            "90 down 500 560", "91 up 500 560",
            "150 down 30 600", "151 up 30 600");

        using (dump)
        {
            Assert.Equal("Level1", dump.RootElement.GetProperty("scene").GetString());
            Assert.Equal(400, dump.RootElement.GetProperty("frame").GetInt32());
            Assert.Equal("7", Text(dump, "Canvas/HUD/BallPanel/RemainingBalls"));
        }
    }

    [Fact]
    public void A_press_on_the_shop_button_is_no_shot()
    {
        // The shop button sits in the top right corner; the press opens the shop, the cannon stays quiet.
        (_, JsonDocument dump) = Run("30 down 430 50", "31 up 430 50", "90 down 290 430", "91 up 290 430");

        using (dump)
        {
            Assert.Equal("10", Text(dump, "Canvas/HUD/BallPanel/RemainingBalls"));
            Assert.True(dump.RootElement.GetProperty("objects").EnumerateArray()
                .Single(o => o.GetProperty("path").GetString() == "Canvas/ShopPanel").GetProperty("active").GetBoolean());
        }
    }

    /// <summary>A flick: down by the cannon, two moves up the screen, up a twentieth of a second later.</summary>
    private static readonly string[] Flick = ["60 down 270 800", "61 move 280 700", "62 move 290 600", "63 up 290 600"];

    public static TheoryData<string, string[], string, int, float, float> Modes => new()
    {
        // mode, replay, budget label after the shot, and where the ball is half a second later: the axis (0 x, 1 y,
        // 2 z) that tells the modes apart and the range it lies in
        // Aim and tap at the grass left of the table: the ball comes down there.
        { "RayShoot", ["60 down 40 560", "61 up 40 560"], "9", 0, -3f, -1f },
        // Point, high above the cannon: a slow lob, still well short of the table.
        { "MouseShoot", ["60 down 270 300", "61 up 270 300"], "9", 2, -3.5f, -2f },
        // A flick of a twentieth of a second: fast and flat, far past the table.
        { "SwipeShoot", Flick, "9", 2, 10f, 40f },
        { "TapShoot", Flick, "9", 2, 10f, 40f },
        // Free fire spends nothing and sends its ball straight up at 200 m/s.
        { "TapShoot2", ["60 down 270 500", "61 up 270 500"], "10", 1, 50f, 120f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_way_to_shoot_fires_a_ball_from_its_replay_and_the_dump_shows_the_budget(
        string mode, string[] replay, string budget, int axis, float min, float max)
    {
        (_, JsonDocument dump) = RunWith(["--shoot-mode", mode], 90, replay);

        using (dump)
        {
            Assert.Equal(budget, Text(dump, "Canvas/HUD/BallPanel/RemainingBalls"));
            JsonElement ball = Assert.Single(Balls(dump));
            double at = ball.GetProperty("position")[axis].GetDouble();
            Assert.True(at >= min && at <= max, ball.ToString());
            Assert.False(dump.RootElement.GetProperty("prefs").TryGetProperty("shootMode", out _), "a pick for one run is not saved");
        }
    }

    [Fact]
    public void The_quick_flick_writes_its_length_to_the_log()
    {
        RunWith(["--shoot-mode", "TapShoot"], 90, Flick).Dump.Dispose();

        // From (270, 800) to (290, 600) in window pixels: 20 across, 200 up.
        string expected = new System.Numerics.Vector2(20f, 200f).Length().ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The log file puts the time and the level before each line.
        Assert.Contains(File.ReadAllLines(Path.Combine(DataDir, "cannonfall.log")), l => l.EndsWith("Info    " + expected, StringComparison.Ordinal));
    }
}
