/*
 * Checks the preferences store against real files: round trips, when it writes, what a killed
 * writer leaves behind, and how damaged files are handled. Each test has its own temporary folder,
 * and calling Open again on it plays the part of a restarted game, since a new store knows only
 * what is on disk. Tests that need frames use a TestWorld on the same folder. Log output is
 * collected in capture, from which Errors picks the error lines.
 */
using System.Diagnostics;
using System.Text;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Storage;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Storage;

/// <summary>The preferences store through real files in a temporary folder.</summary>
public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cannonfall-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink capture = new();

    public PreferencesStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private string PrefsFile => Path.Combine(dir, PreferencesStore.FileName);

    /// <summary>
    /// Builds the store alone, without the directory lock that a TestWorld takes, so it can read a
    /// folder that a running world still holds.
    /// </summary>
    private PreferencesStore Open() => new(dir, new GameLog(capture));

    /// <summary>
    /// Only error entries count here; a test that expects this to be empty would still pass with a
    /// warning in the log.
    /// </summary>
    private List<string> Errors => capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).ToList();

    private string[] AsideFiles => Directory.GetFiles(dir, PreferencesStore.FileName + ".broken-*");

    [Fact]
    public void Values_survive_a_restart_on_the_same_folder()
    {
        PreferencesStore first = Open();
        first.SetInt("totalBalls", 10);
        // The lowest int, quotes, a line break and a non-ASCII letter are values that a careless
        // number or string format would damage.
        first.SetInt("negative", int.MinValue);
        first.SetString("playerName", "Zoë \"the\" cannoneer\n");
        first.Flush();

        PreferencesStore second = Open();

        Assert.Equal(10, second.GetInt("totalBalls"));
        Assert.Equal(int.MinValue, second.GetInt("negative"));
        Assert.Equal("Zoë \"the\" cannoneer\n", second.GetString("playerName"));
        Assert.Equal(7, second.GetInt("missing", 7));
        Assert.Equal("none", second.GetString("missing", "none"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_change_is_on_disk_at_the_end_of_its_frame_without_an_orderly_exit()
    {
        using var world = new TestWorld(dataDirectory: dir);
        Probe p = world.MakeProbe("Saver");
        // A new value in each frame, so finding 3 on disk means that the third frame's change was
        // written too and not just the first.
        p.onFrame = self => self.Runtime.Prefs.SetInt("coins", (int)self.Runtime.Time.FrameCount);

        world.Step(3);

        // Read the folder as a restarted game would, while the first one is still running.
        Assert.Equal(3, Open().GetInt("coins"));
    }

    [Fact]
    public void A_frame_without_a_change_does_not_write()
    {
        using var world = new TestWorld(dataDirectory: dir);
        world.Runtime.Prefs.SetInt("coins", 1);
        world.Step();
        Assert.True(File.Exists(PrefsFile));
        // With the file deleted, any further write gives itself away by bringing it back.
        File.Delete(PrefsFile);

        world.Step(3);
        Assert.False(File.Exists(PrefsFile));

        // Setting the value it already has is not a change, so the file stays away until the 2
        // below.
        world.Runtime.Prefs.SetInt("coins", 1);
        world.Step();
        Assert.False(File.Exists(PrefsFile));

        world.Runtime.Prefs.SetInt("coins", 2);
        world.Step();
        Assert.True(File.Exists(PrefsFile));
    }

    [Fact]
    public void Exit_writes_what_changed()
    {
        var world = new TestWorld(dataDirectory: dir);
        world.Runtime.Prefs.SetString("level", "Level3");
        // No frame was stepped, so the write can only come from disposing the world.
        world.Dispose();

        Assert.Equal("Level3", Open().GetString("level"));
    }

    [Fact]
    public void A_writer_killed_at_random_points_leaves_the_old_or_the_new_file_never_a_torn_one()
    {
        // A fixed seed repeats the same choices in every run, though where exactly the kill lands
        // still depends on timing.
        var random = new Random(20240601);

        for (int round = 0; round < 6; round++)
        {
            using Process writer = PrefsWriterProgram.Start(PrefsWriterProgram.Command, dir);
            int reported = 0;
            try
            {
                // Waits for a reported number of at least 2 to 7, then up to 14 ms more, so that
                // the kills land at different points of the writer's work.
                int wanted = 2 + random.Next(6);
                while (reported < wanted && ReadLine(writer) is { } line) reported = int.Parse(line);
                if (reported < wanted) Assert.Fail("the writer stopped early: " + writer.StandardError.ReadToEnd());
                Thread.Sleep(random.Next(15));
            }
            finally
            {
                writer.Kill(entireProcessTree: true);
                // Once the process has ended, the loop below can read the output to its end. Lines
                // still in the pipe raise reported to the last number printed; without them the
                // range check would start too low.
                writer.WaitForExit();
            }
            while (ReadLine(writer) is { } line) reported = int.Parse(line);

            capture.Clear();
            PreferencesStore after = Open();
            int counter = after.GetInt("counter");

            Assert.Empty(Errors);
            Assert.Empty(AsideFiles);
            // The kill can fall between a finished write and its report, so with 5 reported the
            // file may hold 5 or 6. Less would be a lost write.
            Assert.InRange(counter, reported, reported + 1);
            // The check and payload values are derived from the counter, so a file mixing two
            // writes would not match even if it parsed.
            Assert.Equal(counter.ToString(System.Globalization.CultureInfo.InvariantCulture), after.GetString("check"));
            Assert.Equal(PrefsWriterProgram.Payload(counter), after.GetString("payload"));
        }
    }

    /// <summary>The writer's next line, or null at its end; a writer silent for half a minute fails the test instead of hanging it.</summary>
    private static string? ReadLine(Process writer)
    {
        Task<string?> next = writer.StandardOutput.ReadLineAsync();
        if (!next.Wait(TimeSpan.FromSeconds(30))) Assert.Fail("the writer went silent");
        return next.Result;
    }

    [Fact]
    public void A_leftover_temporary_file_from_an_interrupted_write_is_ignored_and_replaced_by_the_next_write()
    {
        PreferencesStore first = Open();
        first.SetInt("coins", 5);
        first.Flush();
        // Cut-off JSON with a different number: reading it would show up as 99 or as a logged
        // error.
        File.WriteAllText(PrefsFile + ".tmp", "{\"ints\": {\"coins\": 99");

        PreferencesStore second = Open();
        Assert.Equal(5, second.GetInt("coins"));
        Assert.Empty(Errors);

        second.SetInt("coins", 6);
        second.Flush();
        Assert.False(File.Exists(PrefsFile + ".tmp"));
        Assert.Equal(6, Open().GetInt("coins"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The cases fail at different depths: bytes that do not parse, valid JSON with the wrong root,
    /// a section of the wrong kind, and a stray byte inside otherwise good text. They are byte
    /// arrays because the last kind cannot be written as a string.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "not JSON", "coins=5"u8.ToArray() },
        { "truncated", "{\"ints\": {\"coins\": 5, \"gems\""u8.ToArray() },
        { "empty", [] },
        { "binary", [0x00, 0xff, 0xfe, 0x13, 0x37, 0x80] },
        { "an array", "[1, 2, 3]"u8.ToArray() },
        { "a wrong-typed section", "{\"ints\": \"coins\", \"strings\": {}}"u8.ToArray() },
        { "a wrong-typed string section", "{\"ints\": {}, \"strings\": [\"a\"]}"u8.ToArray() },
        { "not UTF-8 outside any string", [.. "{\"ints\": {\"coins\": 5"u8, 0xff, .. "}}"u8] },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_under_a_timestamped_name_and_logged_and_the_game_starts_with_defaults(string what, byte[] content)
    {
        // The name only labels the case in the test report; the discard marks it as used.
        _ = what;
        File.WriteAllBytes(PrefsFile, content);

        PreferencesStore store = Open();

        Assert.Equal(0, store.GetInt("coins"));
        Assert.Equal("", store.GetString("name"));
        string aside = Assert.Single(AsideFiles);
        Assert.Matches(@"\.broken-\d{8}-\d{6}-\d{3}$", aside);
        // The damaged bytes must be kept exactly, and the check after it shows that the file was
        // moved and not copied.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(PrefsFile));
        string error = Assert.Single(Errors);
        Assert.Contains(PrefsFile, error);
        Assert.Contains(aside, error);

        // A whole world on the same folder must also get as far as starting its objects.
        using var world = new TestWorld(dataDirectory: dir);
        world.MakeProbe("Alive");
        world.Step(2);
        Assert.Equal(1, world.Journal.Count("Alive:BeforeFirstFrame"));
    }

    [Fact]
    public void A_file_larger_than_any_we_write_is_moved_aside_unread()
    {
        // One byte over the limit, made by setting the length alone. The word "bytes" in the error
        // shows that the size was the reason given, since this content would not parse either.
        using (FileStream f = File.Create(PrefsFile)) f.SetLength(PreferencesStore.MaxFileBytes + 1);

        PreferencesStore store = Open();

        Assert.False(store.HasKey("coins"));
        Assert.Single(AsideFiles);
        Assert.Contains("bytes", Assert.Single(Errors));
    }

    [Fact]
    public void Entries_of_the_wrong_type_are_dropped_the_rest_is_kept_and_the_original_is_kept_aside()
    {
        // Four entries do not fit: a text among the ints, 3000000000 above the int maximum of
        // 2147483647, the fraction 1.5, and a number among the strings.
        const string original = """{"ints": {"coins": 5, "gems": "many", "huge": 3000000000, "half": 1.5}, "strings": {"name": "Ann", "bad": 3}}""";
        File.WriteAllText(PrefsFile, original);

        PreferencesStore store = Open();

        Assert.Equal(5, store.GetInt("coins"));
        Assert.Equal("Ann", store.GetString("name"));
        // The default of -1 tells a dropped entry from one that was read as 0.
        Assert.Equal(-1, store.GetInt("gems", -1));
        Assert.Equal(-1, store.GetInt("huge", -1));
        Assert.Equal(-1, store.GetInt("half", -1));
        Assert.Equal("?", store.GetString("bad", "?"));
        string aside = Assert.Single(AsideFiles);
        Assert.Equal(original, File.ReadAllText(aside));
        Assert.Contains(aside, Assert.Single(Errors));

        // Nothing was set, yet this must write: the original has been moved aside, so without a
        // new file the reopened store would not find the 5 coins.
        store.FlushIfChanged();
        capture.Clear();
        PreferencesStore reopened = Open();
        Assert.Equal(5, reopened.GetInt("coins"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Two_broken_files_in_the_same_millisecond_get_two_names()
    {
        File.WriteAllText(PrefsFile, "garbage");
        Open();
        // The two opens follow each other closely and may get the same timestamp; the second
        // broken file must not overwrite the first.
        File.WriteAllText(PrefsFile, "more garbage");
        Open();

        Assert.Equal(2, AsideFiles.Length);
    }

    [Fact]
    public void Reads_do_not_allocate()
    {
        PreferencesStore store = Open();
        store.SetInt("coins", 3);
        store.SetString("name", "Ann");
        string[] keys = ["coins", "name", "missing", "gem_0", "gem_1"];
        long sum = 0;
        // The store and the key array are ready beforehand, and the warm-up calls keep one-time
        // costs out of the measured windows. The keys mix hits and misses, so falling back to a
        // default must not allocate either.
        long allocated = Allocations.SteadyState(() => sum += Read(store, keys), warmups: 1_000, callsPerWindow: 10_000);

        Assert.Equal(0, allocated);
        Assert.NotEqual(0, sum);

        static long Read(PreferencesStore s, string[] keys)
        {
            long n = 0;
            foreach (string k in keys) n += s.GetInt(k, 1) + s.GetString(k, "").Length + (s.HasKey(k) ? 1 : 0);
            return n;
        }
    }

    [Fact]
    public void The_written_file_is_plain_JSON_a_person_can_read()
    {
        PreferencesStore store = Open();
        // Set in the order b, a, while the file is expected to list a first, so entries are
        // ordered by key and not by when they were set.
        store.SetInt("b", 2);
        store.SetInt("a", 1);
        store.SetString("name", "Ann");
        store.Flush();

        string text = File.ReadAllText(PrefsFile, Encoding.UTF8);

        Assert.True(text.IndexOf("\"a\"", StringComparison.Ordinal) < text.IndexOf("\"b\"", StringComparison.Ordinal));
        Assert.Contains("\"name\": \"Ann\"", text);
    }
}
