/*
 * Feeds argument lists to the game's command line and checks the exit code, the error text and the
 * files a run leaves behind. Run calls the entry point inside the test process and captures both
 * outputs; RunProcess starts the executable where fresh statics or the real exit code matter.
 * xUnit builds a new instance for each test case, so each works in a temporary folder of its own,
 * where WriteFile puts scenes and replays and DataDir serves as the data directory. In these tests
 * a refused option value gives exit code 2 where the code is pinned, and a run that fails to start
 * or to save gives 1.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Cannonfall.Desktop.Tests;

/// <summary>The executable's command line, run in-process: headless runs, the state dump, and refused values.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cannonfall-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// A folder that cannot be removed because of an IOException is left behind, so that cleaning
    /// up does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The folder is only named here, not created: a test that needs files in it before the run
    /// creates it first, and the others leave that to the game.
    /// </summary>
    private string DataDir => Path.Combine(dir, "data");

    /// <summary>
    /// The game's statics live on between calls, since everything runs in the test process; the
    /// assembly therefore must not run its tests in parallel.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CommandLine.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Returns the full path, which the tests pass as an argument and also expect to find in error
    /// messages.
    /// </summary>
    private string WriteFile(string name, string text)
    {
        string path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_headless_run_of_the_menu_exits_0_and_writes_the_state_dump()
    {
        // The folder "out" does not exist yet, so the run has to create it for the dump.
        string dump = Path.Combine(dir, "out", "out.json");

        var (code, _, err) = Run("--headless", "--scene", "Menu", "--frames", "300", "--dump-state", dump, "--data-dir", DataDir, "--seed", "1");

        // The error text is the assertion's message, so a failure shows why the run was refused.
        Assert.True(code == 0, err);
        Assert.Equal("", err);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement root = doc.RootElement;
        Assert.Equal(300, root.GetProperty("frame").GetInt64());
        // Headless time advances by a fixed step and not by the clock: 300 frames of 1/60 s make
        // 5.0 s, compared to three decimals.
        Assert.Equal(5.0, root.GetProperty("time").GetDouble(), 3);
        Assert.Equal("Menu", root.GetProperty("scene").GetString());
        Assert.Equal(JsonValueKind.Object, root.GetProperty("prefs").ValueKind);
        JsonElement[] objects = [.. root.GetProperty("objects").EnumerateArray()];
        Assert.NotEmpty(objects);
        // These hold for every object of the scene: a path that is not empty, a tag that is text
        // even when nothing special is set, a true or false active flag and three coordinates.
        foreach (JsonElement o in objects)
        {
            Assert.False(string.IsNullOrEmpty(o.GetProperty("path").GetString()));
            Assert.Equal(JsonValueKind.String, o.GetProperty("tag").ValueKind);
            Assert.True(o.GetProperty("active").ValueKind is JsonValueKind.True or JsonValueKind.False);
            Assert.Equal(3, o.GetProperty("position").GetArrayLength());
        }
    }

    [Fact]
    public void The_dump_holds_every_object_with_its_pose_the_text_of_labels_and_every_saved_preference()
    {
        // The child is inactive and offset from its parent, so that the dump shows whether it
        // includes inactive objects and which coordinates it writes.
        string scene = WriteFile("Dumped.json", """
            {
              "scene": "Dumped",
              "objects": [
                { "name": "Board", "tag": "Respawn", "position": [1, 2, 3],
                  "children": [ { "name": "Label", "active": false, "position": [0, 1, 0], "components": [ { "type": "Text", "text": "Score: 7" } ] } ] }
              ]
            }
            """);
        Directory.CreateDirectory(DataDir);
        // Saved preferences are kept apart by type in the file, while the dump puts them together
        // under one "prefs" object. The file has to be there before the run, which loads it at the
        // start.
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), """{"ints": {"totalBalls": 10}, "strings": {"level": "Level2"}}""");
        string dump = Path.Combine(dir, "dump.json");

        var (code, _, err) = Run("--headless", "--scene", scene, "--frames", "2", "--dump-state", dump, "--data-dir", DataDir);

        Assert.True(code == 0, err);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        JsonElement root = doc.RootElement;
        Assert.Equal("Dumped", root.GetProperty("scene").GetString());
        JsonElement[] objects = [.. root.GetProperty("objects").EnumerateArray()];
        // A path joins the names from the root with "/", and a parent comes before its children.
        Assert.Equal(["Board", "Board/Label"], objects.Select(o => o.GetProperty("path").GetString()));
        Assert.Equal("Respawn", objects[0].GetProperty("tag").GetString());
        // Positions in the dump are world positions: the parent's (1, 2, 3) plus the child's local
        // (0, 1, 0) gives (1, 3, 3).
        Assert.Equal([1.0, 3.0, 3.0], objects[1].GetProperty("position").EnumerateArray().Select(v => v.GetDouble()));
        Assert.False(objects[1].GetProperty("active").GetBoolean());
        Assert.Equal("Score: 7", objects[1].GetProperty("text").GetString());
        // The "text" key is left out, not written as null, for an object without a text component.
        Assert.False(objects[0].TryGetProperty("text", out _));
        Assert.Equal(10, root.GetProperty("prefs").GetProperty("totalBalls").GetInt32());
        Assert.Equal("Level2", root.GetProperty("prefs").GetProperty("level").GetString());
    }

    /// <summary>
    /// Zero is the lowest frame count accepted, next to the refused -1 in BadValues. The dump is
    /// still written, and shows frame 0.
    /// </summary>
    [Fact]
    public void Zero_frames_is_a_run_that_stops_at_once()
    {
        string dump = Path.Combine(dir, "zero.json");

        var (code, _, err) = Run("--headless", "--scene", "Menu", "--frames", "0", "--dump-state", dump, "--data-dir", DataDir);

        Assert.True(code == 0, err);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(0, doc.RootElement.GetProperty("frame").GetInt64());
    }

    [Fact]
    public void Help_goes_to_the_given_output_and_exits_0()
    {
        var (code, output, err) = Run("--help");

        Assert.Equal(0, code);
        Assert.Contains("--dump-state", output);
        Assert.Equal("", err);
    }

    /// <summary>
    /// Each row holds the arguments and the option that the error line must name. Some numbers are
    /// well formed but too large: 3000000000 is above the int limit of 2147483647, and the
    /// twenty-digit frame count is above that of a long. The row with two bad values expects --seed
    /// to be named. The file rows rely on Linux paths: nothing can be created under /proc/no, or
    /// below /etc/hostname, which is a file.
    /// </summary>
    public static TheoryData<string[], string> BadValues => new()
    {
        { ["--frames", "-1"], "--frames" },
        { ["--frames", "abc"], "--frames" },
        { ["--frames", "99999999999999999999"], "--frames" },
        { ["--frames"], "--frames" },
        { ["--seed", "x"], "--seed" },
        { ["--seed", "1.5"], "--seed" },
        { ["--seed", "3000000000"], "--seed" },
        { ["--scene", "Nope"], "--scene" },
        { ["--scene", "/no/such/dir/Level.json"], "--scene" },
        { ["--replay", "/no/such/replay.txt"], "--replay" },
        { ["--window", "10x10"], "--window" },
        { ["--shoot-mode", "Cannonade"], "--shoot-mode" },
        { ["--shoot-mode", "2"], "--shoot-mode" },
        { ["--shoot-mode"], "--shoot-mode" },
        { ["--quality", "ultra"], "--quality" },
        { ["--bogus"], "--bogus" },
        { ["--frames", "abc", "--seed", "x"], "--seed" },
        { ["--frames", "1", "--dump-state", "/proc/no/such/out.json"], "--dump-state" },
        { ["--frames", "1", "--dump-state", "/"], "--dump-state" },
        { ["--frames", "1", "--dump-state", ""], "--dump-state" },
        { ["--frames", "1", "--dump-state", "/etc/hostname/out.json"], "--dump-state" },
        // A file that exists and cannot be read, even by root.
        { ["--replay", "/proc/self/mem"], "--replay" },
        { ["--frames", "1", "--record", "/proc/no/such/session.replay"], "--record" },
        { ["--frames", "1", "--record", ""], "--record" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_exits_non_zero_with_one_line_naming_the_option(string[] args, string option)
    {
        // The fixed options come last, so a row that ends in an option without its value is
        // followed by --headless, which must not pass as that value.
        var (code, _, err) = Run([.. args, "--headless", "--data-dir", DataDir]);

        Assert.NotEqual(0, code);
        // Dropping empty entries removes the piece after the final line break; a stack trace would
        // leave more than one line and fail here.
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cannonfall: ", line);
        Assert.Contains(option, line);
    }

    /// <summary>
    /// The first case has the wrong JSON type. The second is a valid JSON number that a float
    /// cannot hold, as its largest value is about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("\"fieldOfView\": \"wide\"", "Camera.fieldOfView")]
    [InlineData("\"fieldOfView\": 1e39", "Camera.fieldOfView")]
    public void A_scene_that_fails_to_load_exits_non_zero_with_one_line_naming_the_file_line_object_and_field(string field, string fieldName)
    {
        // With two dollar signs only the doubled braces are filled in, so the single ones stay
        // JSON. The camera stands on the third line of the text, the number expected in the
        // message.
        string scene = WriteFile("Broken.json", $$"""
            {
              "objects": [
                { "name": "Cam", "components": [ { "type": "Camera", {{field}} } ] }
              ]
            }
            """);

        var (code, _, err) = Run("--headless", "--scene", scene, "--frames", "1", "--data-dir", DataDir);

        Assert.NotEqual(0, code);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"{scene}:3", line);
        Assert.Contains("\"Cam\"", line);
        Assert.Contains(fieldName, line);
    }

    /// <summary>The two scene faults that used to end the game with a stack trace.</summary>
    [Theory]
    [InlineData("\"scale\": 1e39", "field \"scale\": 1E+39 is out of range")]
    [InlineData("\"tag\": \"a<FF>\"", "field \"tag\": the text is not valid UTF-8")]
    public void A_scale_a_float_cannot_hold_or_a_byte_that_is_not_utf8_exits_1_with_one_line(string key, string problem)
    {
        string scene = Path.Combine(dir, "Damaged.json");
        string[] parts = $"{{ \"objects\": [\n  {{ \"name\": \"Bad\", {key} }} ] }}".Split("<FF>");
        // Byte 0xFF never occurs in valid UTF-8, and encoding a string could not produce it, so
        // the file is put together from bytes.
        File.WriteAllBytes(scene, parts.Length == 1 ? Encoding.UTF8.GetBytes(parts[0]) : [.. Encoding.UTF8.GetBytes(parts[0]), 0xFF, .. Encoding.UTF8.GetBytes(parts[1])]);

        var (code, _, err) = Run("--headless", "--scene", scene, "--frames", "1", "--data-dir", DataDir);

        Assert.Equal(1, code);
        // Only the start is compared, which pins the file, line, object, field and problem but
        // leaves open what may follow.
        Assert.StartsWith($"cannonfall: scene failed to load: {scene}:2: object \"Bad\", {problem}", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// An empty name given on purpose is an error; it must not be taken as if the option were
    /// absent.
    /// </summary>
    [Fact]
    public void An_empty_data_dir_is_refused_with_the_usual_one_line_error()
    {
        var (code, _, err) = Run("--headless", "--frames", "1", "--data-dir", "");

        Assert.Equal(2, code);
        Assert.Equal("cannonfall: --data-dir: the folder name is empty", err.Trim());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_that_fails_to_load_leaves_the_saved_progress_as_it_was_and_its_reason_in_the_log(bool savedBefore)
    {
        // The same kind of broken scene as above; here the state of the data directory after the
        // failure is what counts.
        string scene = WriteFile("Broken.json", """{ "objects": [ { "name": "Cam", "components": [ { "type": "Camera", "fieldOfView": "wide" } ] } ] }""");
        string prefs = Path.Combine(DataDir, "prefs.json");
        Directory.CreateDirectory(DataDir);
        if (savedBefore) File.WriteAllText(prefs, """{"ints": {"gemcount": 240}, "strings": {}}""");

        var (code, _, err) = Run("--headless", "--scene", scene, "--frames", "1", "--data-dir", DataDir);

        Assert.NotEqual(0, code);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Existing progress must stay the same to the character, and where none was saved, no
        // preferences file may appear.
        if (savedBefore) Assert.Equal("""{"ints": {"gemcount": 240}, "strings": {}}""", File.ReadAllText(prefs));
        else Assert.False(File.Exists(prefs));
        // The log is written to the data directory even though the game never started, and holds
        // the reason for a player who did not see the error output.
        string log = File.ReadAllText(Path.Combine(DataDir, GameLauncher.LogFileName));
        Assert.Contains("The game did not start: scene failed to load", log);
        Assert.Contains("Camera.fieldOfView", log);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_directory_says_so_in_one_line_exits_non_zero_and_leaves_the_first_progress_alone()
    {
        var options = new LaunchOptions { DataDirectory = DataDir, Headless = true, Scene = "Menu" };
        // The first copy is created directly, not through Run, so that it is still open and holds
        // the directory while Run acts as the second copy.
        using (Engine.Core.GameRuntime first = GameLauncher.Create(options, 540, 960))
        {
            first.Prefs.SetInt("gemcount", 240);
            new Engine.Hosting.FrameDriver(first).RunFrame(1f / 60f);

            // The second copy asks for a level and 30 frames, so if it were let in it would play
            // and could write both progress and log.
            var (code, _, err) = Run("--headless", "--scene", "Level1", "--frames", "30", "--data-dir", DataDir);

            Assert.Equal(1, code);
            string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"cannonfall: --data-dir: data directory '{DataDir}' is in use by another copy of the game", line);
            // The first copy goes on after the refusal and must still be able to save.
            first.Prefs.SetInt("gemcount", 250);
            GameLauncher.CloseServices(first);
        }
        // Read once the first copy has closed: the file must hold its last value, 250, and not the
        // earlier 240 or anything from the refused copy.
        Assert.Contains("\"gemcount\": 250", File.ReadAllText(Path.Combine(DataDir, "prefs.json")));
        Assert.DoesNotContain("Wave award paid", File.ReadAllText(Path.Combine(DataDir, GameLauncher.LogFileName)));
    }

    /// <summary>
    /// A folder named prefs.json.tmp gets in the way of writing the preferences, one named
    /// prefs.json already in the way of reading them. Both must end in the same error, with
    /// different reasons in the log.
    /// </summary>
    [Theory]
    [InlineData("prefs.json.tmp", "Preferences could not be written to")]
    [InlineData("prefs.json", "cannot be read")]
    public void A_run_whose_progress_cannot_be_saved_exits_non_zero_and_says_why(string folderInTheWay, string logged)
    {
        // A folder where a file is expected makes file access fail even for root, whom permission
        // bits would not stop. The call creates the data directory along the way.
        Directory.CreateDirectory(Path.Combine(DataDir, folderInTheWay));

        var (code, _, err) = Run("--headless", "--scene", "Level1", "--frames", "30", "--data-dir", DataDir);

        Assert.Equal(1, code);
        string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cannonfall: the progress of this run is not saved: ", line);
        Assert.Contains(folderInTheWay, line);
        string log = File.ReadAllText(Path.Combine(DataDir, GameLauncher.LogFileName));
        // Exactly one log line may report the trouble, however many of the 30 frames ran into it.
        Assert.Single(log.Split('\n'), l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_replay_line_is_refused_with_the_file_and_line()
    {
        string replay = WriteFile("replay.txt", "1 move 10 10\n2 jump 5 5\n");

        var (code, _, err) = Run("--headless", "--replay", replay, "--frames", "3", "--data-dir", DataDir);

        Assert.NotEqual(0, code);
        Assert.Contains($"{replay}:2", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>Runs the built executable in its own process (game statics start fresh, as for a player).</summary>
    private static (int Code, string Err) RunProcess(params string[] args)
    {
        var (code, _, err) = GameProcess.Run(args);
        return (code, err);
    }

    [Fact]
    public void Two_runs_of_the_executable_with_the_same_seed_and_replay_write_the_same_dump()
    {
        // Each line gives a frame, an action and its coordinates or key; the line with # is a
        // comment. The last input comes at frame 90, well inside the 150 frames of the run.
        string replay = WriteFile("shots.txt", "# two presses on the play field\n20 move 270 500\n21 down 270 500\n24 up 270 500\n60 down 300 450\n62 up 300 450\n90 key space\n");
        string[] dumps = [Path.Combine(dir, "a.json"), Path.Combine(dir, "b.json")];
        for (int i = 0; i < 2; i++)
        {
            // Each run gets a data directory of its own, because progress saved by the first would
            // otherwise be loaded by the second and change its dump.
            var (code, err) = RunProcess("--headless", "--scene", "Level1", "--frames", "150", "--seed", "42", "--replay", replay,
                "--dump-state", dumps[i], "--data-dir", Path.Combine(dir, "data" + i));
            Assert.True(code == 0, err);
        }

        // What depends on the time of day is taken out first; the rest must match character for
        // character.
        Assert.Equal(DumpText.WithoutWallClock(File.ReadAllText(dumps[0])), DumpText.WithoutWallClock(File.ReadAllText(dumps[1])));
    }

    /// <summary>
    /// Shows that the code and the message also reach the caller of the real process, which the
    /// in-process tests cannot tell.
    /// </summary>
    [Fact]
    public void The_executable_exits_non_zero_on_a_bad_value()
    {
        var (code, err) = RunProcess("--headless", "--frames", "many", "--data-dir", DataDir);

        Assert.Equal(2, code);
        Assert.Equal("cannonfall: --frames: 'many' is not a number of frames, 0 or more", err.Trim());
    }
}
