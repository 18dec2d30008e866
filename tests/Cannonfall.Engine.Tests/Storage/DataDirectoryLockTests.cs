/*
 * Checks that a data directory admits one holder at a time, both between two worlds in this
 * process and against a separate process that is killed while holding the lock. Each test works in
 * its own temporary folder, and locks are taken either through a TestWorld or directly with
 * Acquire, whose messages end up in capture.
 */
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Storage;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Storage;

/// <summary>One game at a time on a data directory, so two games cannot save over each other's progress.</summary>
public sealed class DataDirectoryLockTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cannonfall-lock-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink capture = new();

    public DataDirectoryLockTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_second_game_on_the_folder_is_refused_and_the_first_keeps_saving_its_own_progress()
    {
        var first = new TestWorld(dataDirectory: dir);
        first.Runtime.Prefs.SetInt("gemcount", 240);
        first.Step();

        var refused = Assert.Throws<DataDirectoryInUseException>(() => new TestWorld(dataDirectory: dir));
        Assert.Contains(dir, refused.Message);

        // Saving a new value after the refusal shows that the failed second start did not disturb
        // the first game's lock or store.
        first.Runtime.Prefs.SetInt("gemcount", 250);
        first.Step();
        first.Dispose();

        using var next = new TestWorld(dataDirectory: dir);
        Assert.Equal(250, next.Runtime.Prefs.GetInt("gemcount"));
    }

    [Fact]
    public void A_lock_left_by_a_killed_game_does_not_block_the_next_start()
    {
        using (var holder = PrefsWriterProgram.Start(PrefsWriterProgram.LockCommand, dir))
        {
            try
            {
                // The holder prints this once it has the lock; trying earlier could succeed and
                // prove nothing.
                Assert.Equal("locked", FirstLine(holder));
                Assert.Throws<DataDirectoryInUseException>(() => DataDirectoryLock.Acquire(dir, new GameLog(capture)));
            }
            finally
            {
                holder.Kill(entireProcessTree: true);   // SIGKILL: no clean-up of its own
                // Kill only asks for the end, so wait for it before taking the lock again.
                holder.WaitForExit();
            }
        }
        // The file is still there, so its mere presence must not count as a held lock.
        Assert.True(File.Exists(Path.Combine(dir, DataDirectoryLock.FileName)));

        using DataDirectoryLock taken = DataDirectoryLock.Acquire(dir, new GameLog(capture));

        Assert.True(taken.IsHeld);
        Assert.Empty(capture.Lines);
    }

    private static string? FirstLine(System.Diagnostics.Process p)
    {
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30))) Assert.Fail("the holder went silent");
        return line.Result;
    }

    [Fact]
    public void Without_a_lock_file_the_game_still_runs_and_says_so()
    {
        // A directory under the lock file's name keeps it from being opened as a file. Acquire
        // then returns a lock that is not held, with one log line, instead of throwing.
        Directory.CreateDirectory(Path.Combine(dir, DataDirectoryLock.FileName));

        using DataDirectoryLock none = DataDirectoryLock.Acquire(dir, new GameLog(capture));

        Assert.False(none.IsHeld);
        Assert.Contains("running without a lock", Assert.Single(capture.Lines));
    }
}
