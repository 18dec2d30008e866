/*
 * Checks how PreferencesStore behaves when prefs.json cannot be read, is damaged or cannot be
 * written, and that FileChecks tells kinds of file apart. A test puts its fault into a private
 * temporary folder, opens a store through Open, changes values and flushes, then compares the
 * store's memory, the files on disk, and the captured log and notice. Two clocks are moved by
 * hand: Wait ages the notice on screen, while time.Advance moves the store's retry interval. A
 * fault meant for loading has to be in place before Open, and one meant only for writing goes in
 * after it.
 */
using System.Text;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Storage;
using Cannonfall.Engine.Tests.Fixtures;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.Storage;

/// <summary>
/// Saved progress under file faults: whatever sits at prefs.json, and whatever stops a write, what was saved
/// before is never written over, what was earned since is kept in memory, and the player hears of it once.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SaveFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives every case its own folder
    /// and no fault carries over to the next.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cannonfall-faults-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink capture = new();
    private readonly Clock clock = new();
    private readonly ManualTime time = new();
    private readonly ScreenNotice notice;

    public SaveFaultTests()
    {
        Directory.CreateDirectory(dir);
        notice = new ScreenNotice(clock);
    }

    public void Dispose()
    {
        // Looking without following links matters: SetUnixFileMode acts on a link's target, so a
        // prefs.json that points at /dev/zero must not get past this check. Only a regular file,
        // which may have been left with no permissions, has its mode restored.
        if (FileChecks.Inspect(PrefsFile, followLinks: false, out _) == FileKind.Regular)
            File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // A failed cleanup with an IOException does not turn a passed test into a failed one;
        // other exception types still surface.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private string PrefsFile => Path.Combine(dir, PreferencesStore.FileName);

    /// <summary>
    /// The store writes to the same log sink, notice and clock that the test reads and moves.
    /// Calling it again on the same folder stands for the next run of the game.
    /// </summary>
    private PreferencesStore Open() => new(dir, new GameLog(capture), notice, time);

    /// <summary>
    /// Rebuilt from the captured entries on each access, so it shows what has been logged so far
    /// and is empty again after capture.Clear.
    /// </summary>
    private List<string> Errors => capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).ToList();

    /// <summary>Files beside prefs.json named after it (temporary files, copies set aside).</summary>
    private string[] Leftovers => Directory.GetFileSystemEntries(dir).Where(f => Path.GetFileName(f).StartsWith(PreferencesStore.FileName + ".", StringComparison.Ordinal)).ToArray();

    /// <summary>A clock for the retry interval that moves only when told.</summary>
    private sealed class ManualTime : TimeProvider
    {
        private long ticks;
        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so Advance can add by.Ticks directly and an
        /// elapsed time comes out exactly as given.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks;
        public void Advance(TimeSpan by) => ticks += by.Ticks;
    }

    /// <summary>Lets the notice's running time pass.</summary>
    private void Wait(double seconds) => clock.BeginFrame((float)seconds);

    /// <summary>Saved progress with gems, as a previous run leaves it.</summary>
    private byte[] SavedGems(int gems)
    {
        // This store gets a log without the capture sink, and no notice, so preparing the folder
        // adds nothing to Errors or to the notice that a test checks later.
        var store = new PreferencesStore(dir, new GameLog());
        store.SetInt("gemcount", gems);
        store.SetString("fristTimePlayedDateStr", "1700000000");
        store.SetInt("numberOfSessionPlayed", 12);
        Assert.True(store.Flush());
        return File.ReadAllBytes(PrefsFile);
    }

    public static TheoryData<string> UnreadableKinds()
    {
        var cases = new TheoryData<string> { "a folder", "a named pipe", "a link to /dev/zero", "a read error" };
        // Linux lets root read a file whatever its mode bits say, so this case is offered only
        // where permissions are really enforced.
        if (SpecialFiles.PermissionsHold) cases.Add("no read permission");
        return cases;
    }

    /// <summary>Puts the case at prefs.json; returns how to tell it is still there, untouched.</summary>
    private Action Place(string what)
    {
        // Each branch returns a check to be run after the store has been opened and flushed; it
        // fails if the store replaced, removed or rewrote what was put there.
        switch (what)
        {
            case "a folder":
                Directory.CreateDirectory(PrefsFile);
                return () => Assert.True(Directory.Exists(PrefsFile));
            case "a named pipe":
                SpecialFiles.MakePipe(PrefsFile);
                // Reading the pipe from here would wait for a writer, so the check asks for the
                // kind of the entry instead of opening it.
                return () => Assert.Equal(FileKind.NamedPipe, FileChecks.Inspect(PrefsFile, followLinks: false, out _));
            case "a link to /dev/zero":
                File.CreateSymbolicLink(PrefsFile, "/dev/zero");
                // LinkTarget describes the link itself; a store that had renamed a new file over
                // prefs.json would leave a regular file, whose LinkTarget is null.
                return () => Assert.Equal("/dev/zero", new FileInfo(PrefsFile).LinkTarget);
            case "a read error":
                // A regular file whose first read fails with an I/O error, even for root.
                File.CreateSymbolicLink(PrefsFile, "/proc/self/mem");
                return () => Assert.Equal("/proc/self/mem", new FileInfo(PrefsFile).LinkTarget);
            case "no read permission":
                // The bytes are taken while the file is still readable; they are the reference for
                // the comparison after the test.
                byte[] saved = SavedGems(240);
                File.SetUnixFileMode(PrefsFile, UnixFileMode.None);
                return () =>
                {
                    // The mode has to be given back first, or the test's own read on the next line
                    // would be refused.
                    File.SetUnixFileMode(PrefsFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                    Assert.Equal(saved, File.ReadAllBytes(PrefsFile));
                };
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    [Theory]
    [MemberData(nameof(UnreadableKinds))]
    public void What_cannot_be_read_is_left_as_it_is_the_game_starts_with_defaults_and_saves_nothing_over_it(string what)
    {
        Action untouched = Place(what);

        (PreferencesStore store, long allocated) = SpecialFiles.WithinSeconds(20, () =>
        {
            // The counter belongs to the running thread, so both readings are taken inside the
            // lambda, around Open alone.
            long before = GC.GetAllocatedBytesForCurrentThread();
            PreferencesStore opened = Open();
            return (opened, GC.GetAllocatedBytesForCurrentThread() - before);
        });

        // /dev/zero never ends, so a store that tried to read it whole would go far past this 1
        // MiB limit or run out the 20 seconds.
        Assert.True(allocated < 1024 * 1024, $"{allocated} bytes allocated to open it");
        Assert.Equal(0, store.GetInt("gemcount"));
        Assert.NotNull(store.SavingRefused);
        string error = Assert.Single(Errors);
        Assert.Contains(PrefsFile, error);
        Assert.Contains("nothing is saved this run", error);
        Assert.Equal(PreferencesStore.ReadFailedNotice, notice.Text);
        Assert.True(notice.IsShowing);

        // Saving is refused from here on, yet the new value has to stay readable and count as
        // unsaved. Neither kind of flush may log a second error or leave a temporary file behind.
        store.SetInt("gemcount", 10);
        store.FlushIfChanged();
        Assert.False(store.Flush());
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(10, store.GetInt("gemcount"));
        Assert.Single(Errors);
        Assert.Empty(Leftovers);
        untouched();
    }

    /// <summary>The store's own file for gems 1234, name "Ann", sessions 12, damaged by <paramref name="damage"/>.</summary>
    private static byte[] Damaged(Func<string, string> damage, byte? patch = null)
    {
        const string written = """
            {
              "version": 1,
              "ints": {
                "coins": 77,
                "gemcount": 1234,
                "numberOfSessionPlayed": 12
              },
              "strings": {
                "fristTimePlayedDateStr": "1700000000",
                "name": "Ann"
              }
            }
            """;
        // The damage is done on text, with '#' marking the spot for a raw byte. A lone 0xff or
        // 0xfe cannot come out of encoding a string as UTF-8, so it is patched in afterwards.
        byte[] bytes = Encoding.UTF8.GetBytes(damage(written));
        // The first '#' is replaced; the undamaged text has none, so it is the one the damage put
        // in. A patch without a '#' would give index -1 and throw.
        if (patch is { } b) bytes[Array.IndexOf(bytes, (byte)'#')] = b;
        return bytes;
    }

    /// <summary>
    /// The columns are the case's name, the file's bytes, the keys that must survive and the keys
    /// that must be gone. In the cut-short case, "name" with its quotes takes 6 characters and the
    /// colon and space 2 more, so +8 ends the file just before the value: the key is there but has
    /// nothing to read, and the four entries before it survive.
    /// </summary>
    public static TheoryData<string, byte[], string[], string[]> PartlyDamaged => new()
    {
        {
            "one invalid UTF-8 byte in one string value",
            Damaged(t => t.Replace("\"Ann\"", "\"A#n\""), 0xff),
            ["gemcount", "coins", "numberOfSessionPlayed", "fristTimePlayedDateStr"], ["name"]
        },
        {
            "an invalid UTF-8 byte in a key",
            Damaged(t => t.Replace("\"coins\"", "\"co#ns\""), 0xc3),
            ["gemcount", "numberOfSessionPlayed", "fristTimePlayedDateStr", "name"], ["coins"]
        },
        {
            "a garbled line in the middle",
            Damaged(t => t.Replace("\"numberOfSessionPlayed\": 12", "\"numberOfSess\u0001 12")),
            ["coins", "gemcount", "fristTimePlayedDateStr", "name"], ["numberOfSessionPlayed"]
        },
        {
            "a file cut short",
            Damaged(t => t[..(t.IndexOf("\"name\"", StringComparison.Ordinal) + 8)]),
            ["coins", "gemcount", "numberOfSessionPlayed", "fristTimePlayedDateStr"], ["name"]
        },
        {
            "a byte not UTF-8 outside any string",
            Damaged(t => t.Replace("\"coins\": 77,", "\"coins\": 77,#"), 0xfe),
            ["gemcount", "numberOfSessionPlayed", "fristTimePlayedDateStr", "name"], ["coins"]
        },
    };

    [Theory]
    [MemberData(nameof(PartlyDamaged))]
    public void A_damaged_file_keeps_every_entry_it_can_read_and_a_copy_of_the_original(string what, byte[] content, string[] kept, string[] lost)
    {
        // The name only labels the case in the test results; the discard marks it as used.
        _ = what;
        File.WriteAllBytes(PrefsFile, content);

        PreferencesStore store = Open();

        Assert.All(kept, k => Assert.True(store.HasKey(k), $"{k} was lost"));
        Assert.All(lost, k => Assert.False(store.HasKey(k), $"{k} was read"));
        if (store.HasKey("gemcount")) Assert.Equal(1234, store.GetInt("gemcount"));
        Assert.Null(store.SavingRefused);
        // Single demands exactly one copy set aside. It must equal the damaged bytes, and the one
        // logged error must give its path so that it can be found.
        string aside = Assert.Single(Directory.GetFiles(dir, PreferencesStore.FileName + ".broken-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(aside, Assert.Single(Errors));

        // The next write puts a clean file in its place, which reads back whole.
        Assert.True(store.Flush());
        // No value was set before that Flush, so the store itself must count the recovered entries
        // as needing a write. The log is emptied so that Errors below shows only what reopening
        // reports.
        capture.Clear();
        PreferencesStore reopened = Open();
        Assert.Empty(Errors);
        Assert.All(kept, k => Assert.True(reopened.HasKey(k)));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_kept_in_memory_retried_and_reported_once()
    {
        SavedGems(100);
        PreferencesStore store = Open();
        // A folder where the temporary file goes: every write fails until it is gone.
        string temp = store.TempPath;
        Directory.CreateDirectory(temp);

        // This first attempt runs into the folder at TempPath. It gives one failed write, one
        // error and one notice, and the later steps must not add to the last two.
        store.SetInt("gemcount", 110);
        store.FlushIfChanged();
        Assert.Equal(1, store.FailedWrites);
        Assert.Contains(PrefsFile, Assert.Single(Errors));
        Assert.Equal(PreferencesStore.WriteFailedNotice, notice.Text);
        Assert.NotNull(store.WriteProblem);

        // Every frame changes something; no write is tried before the retry interval has passed.
        for (int frame = 0; frame < 100; frame++)
        {
            // The values run from 111 to 111 + 99 = 210, and 210 is what memory must hold at the
            // end.
            store.SetInt("gemcount", 111 + frame);
            store.FlushIfChanged();
        }
        Assert.Equal(1, store.FailedWrites);

        // Tried again after the interval, and at exit, silently; the notice is not shown again.
        Wait(ScreenNotice.ShowSeconds + 1);
        Assert.False(notice.IsShowing);
        // FlushIfChanged tries again once the interval has passed, and Flush tries without waiting
        // for another, which brings the count from 1 to 3. The notice had already gone out, so
        // IsShowing would reveal a second one.
        time.Advance(PreferencesStore.RetryInterval);
        store.FlushIfChanged();
        Assert.False(store.Flush());
        Assert.Equal(3, store.FailedWrites);
        Assert.Single(Errors);
        Assert.False(notice.IsShowing);
        Assert.Equal(210, store.GetInt("gemcount"));
        // The last good save is still on disk, because the write fails at the temporary file
        // before prefs.json is touched.
        Assert.Contains("\"gemcount\": 100", File.ReadAllText(PrefsFile));
        Assert.True(Directory.Exists(temp));

        // Once the way is clear, the next try writes everything earned meanwhile.
        Directory.Delete(temp);
        // The interval is passed once more so that FlushIfChanged makes its own attempt here,
        // without the help of an explicit Flush.
        time.Advance(PreferencesStore.RetryInterval);
        store.FlushIfChanged();
        Assert.False(store.HasUnsavedChanges);
        Assert.Null(store.WriteProblem);
        Assert.Contains(capture.Lines, l => l.Contains("written to", StringComparison.Ordinal) && l.Contains("again, after 3 failed tries", StringComparison.Ordinal));
        // A new store has to load from disk, so this shows that 210 was really written and not
        // just remembered.
        Assert.Equal(210, new PreferencesStore(dir, new GameLog()).GetInt("gemcount"));
        Assert.Empty(Leftovers);
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_temporary_file_fails_the_write_at_once_and_stays()
    {
        SavedGems(100);
        PreferencesStore store = Open();
        SpecialFiles.MakePipe(store.TempPath);

        store.SetInt("gemcount", 110);
        // Opening a pipe for writing waits for a reader on Linux, and there is none here; the time
        // limit turns such a hang into a failure.
        bool written = SpecialFiles.WithinSeconds(20, store.Flush);

        Assert.False(written);
        Assert.Contains("named pipe", store.WriteProblem);
        Assert.Equal(FileKind.NamedPipe, FileChecks.Inspect(store.TempPath, followLinks: false, out _));
        Assert.Contains("\"gemcount\": 100", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void Nothing_changed_means_nothing_written_not_even_an_empty_file()
    {
        PreferencesStore store = Open();

        // With nothing to save, Flush still reports success, so false is left to mean that unsaved
        // values could not be written.
        Assert.True(store.Flush());
        store.FlushIfChanged();

        Assert.False(File.Exists(PrefsFile));
    }

    [Fact]
    public void The_file_checks_tell_the_kinds_apart_and_flush_a_folder()
    {
        string file = Path.Combine(dir, "file");
        File.WriteAllText(file, "12345");
        string pipe = Path.Combine(dir, "pipe");
        SpecialFiles.MakePipe(pipe);
        string link = Path.Combine(dir, "link");
        File.CreateSymbolicLink(link, file);

        Assert.Equal(FileKind.Regular, FileChecks.Inspect(file, followLinks: false, out long size));
        Assert.Equal(5, size);
        Assert.Equal(FileKind.Directory, FileChecks.Inspect(dir, followLinks: false, out _));
        Assert.Equal(FileKind.NamedPipe, FileChecks.Inspect(pipe, followLinks: true, out _));
        Assert.Equal(FileKind.Link, FileChecks.Inspect(link, followLinks: false, out _));
        Assert.Equal(FileKind.Regular, FileChecks.Inspect(link, followLinks: true, out _));
        Assert.Equal(FileKind.CharacterDevice, FileChecks.Inspect("/dev/null", followLinks: true, out _));
        Assert.Equal(FileKind.Missing, FileChecks.Inspect(Path.Combine(dir, "none"), followLinks: true, out _));
        // A path that runs through a regular file also counts as Missing, the same as a name that
        // does not exist.
        Assert.Equal(FileKind.Missing, FileChecks.Inspect(Path.Combine(file, "under-a-file"), followLinks: true, out _));

        FileChecks.FlushFolder(dir);
        // Throws accepts exactly IOException, so a derived type such as DirectoryNotFoundException
        // would fail this check.
        Assert.Throws<IOException>(() => FileChecks.FlushFolder(Path.Combine(dir, "none")));
    }
}
