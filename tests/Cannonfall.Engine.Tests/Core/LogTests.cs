/*
 * Drives the log through its failure cases: a file that reaches its cap, a device that refuses
 * writes, a sink that throws and a path occupied by something other than a file. Lines go through
 * GameLog to its sinks, and a CaptureLogSink beside the failing one shows what still got through.
 * The file tests work in a temporary folder that the constructor creates and Dispose deletes.
 */
using System.Text.RegularExpressions;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Storage;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Core;

/// <summary>The log never ends the game and never fills the disk: a capped file with one old copy, sinks that fail, warnings said once.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed partial class LogTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the random name gives each case its
    /// own folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cannonfall-log-" + Guid.NewGuid().ToString("N"));

    public LogTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private sealed class ThrowingSink : ILogSink
    {
        /// <summary>
        /// Raised before the throw, so failed attempts count as well.
        /// </summary>
        public int Calls;

        public void Write(LogLevel level, string line)
        {
            Calls++;
            throw new IOException("No space left on device");
        }
    }

    /// <summary>
    /// Anchored at both ends, so a line cut short or two lines run together by the move to the old
    /// copy would not match.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z (Info|Warning|Error) +start \d+ line \d+$")]
    private static partial Regex WholeLine();

    [Fact]
    public void The_log_file_moves_to_one_old_copy_at_its_cap_over_many_starts_and_keeps_whole_lines()
    {
        string path = Path.Combine(dir, "cannonfall.log");
        // 250 starts of 12 lines make 3000 lines of at least 45 bytes, about 135 KB, so the 8 KB
        // cap is reached many times over.
        const long cap = 8 * 1024;

        for (int start = 1; start <= 250; start++)
        {
            // Disposed at the end of each pass, so the next start opens the file the previous one
            // left behind.
            using var sink = new FileLogSink(path, cap);
            for (int line = 1; line <= 12; line++) sink.Write(line % 5 == 0 ? LogLevel.Warning : LogLevel.Info, $"start {start} line {line}");
        }

        Assert.Equal([path, path + ".1"], Directory.GetFiles(dir).Order(StringComparer.Ordinal));
        Assert.InRange(new FileInfo(path).Length, 1, cap);
        // The old copy must be nearly full: moving the file much before the cap, for instance at
        // each start, would leave it shorter than this.
        Assert.InRange(new FileInfo(path + ".1").Length, cap - 200, cap);
        string[] current = File.ReadAllLines(path);
        Assert.Equal("start 250 line 12", current[^1][^"start 250 line 12".Length..]);
        Assert.All([.. current, .. File.ReadAllLines(path + ".1")], l => Assert.Matches(WholeLine(), l));
    }

    [Fact]
    public void A_full_disk_loses_log_lines_but_the_game_and_its_other_outputs_go_on()
    {
        var capture = new CaptureLogSink();
        // On Linux this device can be opened, but writes to it fail as if the disk had no space.
        using var full = new FileLogSink("/dev/full");
        // The failing sink comes first, so its error must not keep the line from the capture after
        // it.
        var log = new GameLog(full, capture);

        for (int i = 0; i < 100; i++) log.Info($"line {i}");

        Assert.Equal(100, capture.Count(l => l.StartsWith("line ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_sink_that_throws_is_skipped_said_once_through_the_others_and_never_stops_a_frame()
    {
        var broken = new ThrowingSink();
        using var host = new HeadlessHost(new HeadlessOptions { ComponentAssemblies = [typeof(LogTests).Assembly], ExtraSinks = [broken] });
        host.Runtime.Services.Register(new Journal());
        Probe talker = host.Runtime.CreateObject("Talker").AddComponent<Probe>();
        talker.onFrame = self => self.Runtime.Log.Info($"frame {self.Runtime.Time.FrameCount}");
        // A component fault goes through the log from inside the engine's own catch.
        talker.onPhysicsStep = _ => throw new InvalidOperationException("faulty step");

        host.Step(30);

        Assert.Equal(30, host.Capture.Count(l => l.StartsWith("frame ", StringComparison.Ordinal)));
        // More than the 30 frame lines reach the sink, so one failure does not take it out of use.
        Assert.True(broken.Calls > 30);
        string note = Assert.Single(host.Capture.Lines, l => l.Contains("ThrowingSink failed", StringComparison.Ordinal));
        Assert.Contains("No space left on device", note);
    }

    [Fact]
    public void A_warning_said_once_per_run_is_written_the_first_time_only()
    {
        var capture = new CaptureLogSink();
        var log = new GameLog(capture);

        for (int wave = 0; wave < 50; wave++)
        {
            log.WarningOnce("GameManager: no MobileAdsManager is registered; restarting without an interstitial");
            log.WarningOnce($"Thing {wave % 3} is not set");
        }

        // One fixed text plus "Thing 0", "Thing 1" and "Thing 2" make four: each distinct text is
        // written once, however often it is repeated.
        Assert.Equal(4, capture.Lines.Count);
        Assert.All(capture.Entries, e => Assert.Equal(LogLevel.Warning, e.Level));
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a folder")]
    public void Something_other_than_a_file_in_place_of_the_log_means_no_log_file_without_waiting(string what)
    {
        string path = Path.Combine(dir, "cannonfall.log");
        // Opening a pipe for writing normally blocks until a reader appears, hence the time limit
        // around the constructor below.
        if (what == "a folder") Directory.CreateDirectory(path);
        else SpecialFiles.MakePipe(path);

        using FileLogSink sink = SpecialFiles.WithinSeconds(20, () => new FileLogSink(path));
        sink.Write(LogLevel.Info, "nowhere to go");

        // The pipe or folder must still be there: the sink may not replace it with a log file.
        Assert.Equal(what == "a folder" ? FileKind.Directory : FileKind.NamedPipe, FileChecks.Inspect(path, followLinks: false, out _));
    }
}
