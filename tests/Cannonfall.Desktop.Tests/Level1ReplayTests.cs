using System.Text.Json;

namespace Cannonfall.Desktop.Tests;

/// <summary>
/// The command line as a player's replay drives it: --headless --scene Level1 --replay shots.txt --frames 400
/// --dump-state out.json, run in this process. Three shots leave the remaining-balls label at "7".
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

    private (int Code, JsonDocument Dump) Run(params string[] replayLines)
    {
        string replay = Path.Combine(folder, "shots.txt");
        string dump = Path.Combine(folder, "out.json");
        File.WriteAllLines(replay, replayLines);
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        int code = CommandLine.Run(
            ["--headless", "--scene", "Level1", "--replay", replay, "--frames", "400", "--dump-state", dump,
             "--data-dir", Path.Combine(folder, "data"), "--seed", "3"],
            stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        return (code, JsonDocument.Parse(File.ReadAllBytes(dump)));
    }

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
}
