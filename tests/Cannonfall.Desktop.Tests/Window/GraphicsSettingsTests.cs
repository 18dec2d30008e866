/*
 * Checks how GraphicsSettings picks a quality from the run's override, the stored string and the
 * Medium fallback, and what it writes back. Saved passes the starting values through the disk: one
 * store writes and flushes them, a second one opened on the same directory is what the test uses,
 * so unsaved changes seen later come from the settings. Stores and settings log to one
 * CaptureLogSink, so a test can count the warnings. Every test has its own directory, removed in
 * Dispose.
 */
using Cannonfall.Desktop.Rendering;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Storage;
using Cannonfall.Platform;

namespace Cannonfall.Desktop.Tests.Window;

/// <summary>The saved graphics quality: read at start, chosen for one run by --quality, saved when the player picks.</summary>
public sealed class GraphicsSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cf-graphics-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLogSink sink = new();
    private readonly GameLog log;

    public GraphicsSettingsTests()
    {
        Directory.CreateDirectory(dir);
        log = new GameLog(sink);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>A store as the last run left it on disk.</summary>
    private PreferencesStore Saved(Action<PreferencesStore> write)
    {
        var before = new PreferencesStore(dir, log);
        write(before);
        // Without a successful flush the reopened store would not see the values, and the test
        // would quietly check the fallback instead.
        Assert.True(before.Flush());
        return new PreferencesStore(dir, log);
    }

    [Theory]
    [InlineData(null, null, GraphicsQuality.Medium)]
    [InlineData("low", null, GraphicsQuality.Low)]
    [InlineData("high", null, GraphicsQuality.High)]
    [InlineData("high", GraphicsQuality.Low, GraphicsQuality.Low)]
    [InlineData(null, GraphicsQuality.High, GraphicsQuality.High)]
    public void The_run_draws_at_the_quality_asked_for_else_the_saved_one_else_medium(string? saved, GraphicsQuality? forThisRun, GraphicsQuality expected)
    {
        PreferencesStore prefs = Saved(p => { if (saved is not null) p.SetString(GraphicsSettings.QualityKey, saved); });

        var settings = new GraphicsSettings(prefs, log, forThisRun);

        Assert.Equal(expected, settings.Quality);
        Assert.Equal(RenderSettings.For(expected), settings.Look);
        // Choosing for one run writes nothing.
        Assert.False(prefs.HasUnsavedChanges);
        Assert.Empty(sink.Lines);
    }

    /// <summary>
    /// Matching is exact, so "High" is refused just as "ultra" is. The line break in "lo\nw" must
    /// come out as '?', which keeps the warning on one log line. A null text makes the test store
    /// the integer 2, which is reported as a number, not as quoted text.
    /// </summary>
    [Theory]
    [InlineData("ultra", "\"ultra\"")]
    [InlineData("High", "\"High\"")]
    [InlineData("lo\nw", "\"lo?w\"")]
    [InlineData(null, "the number 2")]
    public void A_saved_value_that_is_no_quality_is_named_once_and_kept_while_the_run_draws_at_medium(string? text, string shown)
    {
        PreferencesStore prefs = Saved(p =>
        {
            if (text is null) p.SetInt(GraphicsSettings.QualityKey, 2);
            else p.SetString(GraphicsSettings.QualityKey, text);
        });

        var settings = new GraphicsSettings(prefs, log, forThisRun: null);

        Assert.Equal(GraphicsQuality.Medium, settings.Quality);
        string line = Assert.Single(sink.Lines);
        Assert.Contains($"\"{GraphicsSettings.QualityKey}\"", line);
        Assert.Contains(prefs.FilePath, line);
        Assert.Contains($"is {shown}, not low, medium or high", line);
        Assert.False(prefs.HasUnsavedChanges);
    }

    [Fact]
    public void The_players_choice_is_saved_and_reaches_the_renderer_once()
    {
        PreferencesStore prefs = Saved(_ => { });
        // Starting at Low makes High a real change, not a repeat of the current quality.
        var settings = new GraphicsSettings(prefs, log, forThisRun: GraphicsQuality.Low);
        var applied = new List<RenderSettings>();
        // Set after construction, so the list holds only what later assignments send.
        settings.Apply = applied.Add;

        settings.Quality = GraphicsQuality.High;
        // Equal to the current quality, so it must not call Apply a second time.
        settings.Quality = GraphicsQuality.High;

        Assert.Equal([RenderSettings.High], applied);
        Assert.True(prefs.Flush());
        // Read back through a new store: the player's High is on disk, not the Low given for this
        // run.
        Assert.Equal("high", new PreferencesStore(dir, log).GetString(GraphicsSettings.QualityKey, ""));
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.Quality = (GraphicsQuality)7);
    }
}
