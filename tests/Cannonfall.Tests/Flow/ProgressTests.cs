/*
 * Plays strings of won, lost and abandoned waves by loading the game scene once for each and
 * forcing its outcome, then checks the saved counts and the lines built from them on the win
 * screen and the menu. The record lives in the runtime's saved preferences, which last across
 * scene loads, so one host serves a whole string of waves. Tests of older records write the
 * preferences first and load the scene that reads them afterwards.
 */
using Cannonfall.Engine.UI;
using Cannonfall.Obstacles;
using Cannonfall.PlayerState;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Flow;

/// <summary>The player's record across waves, played through real loads of the game scene and read on the menu.</summary>
public sealed class ProgressTests : IDisposable
{
    private readonly LevelHost level;

    /// <summary>
    /// An empty saved state, so counts start from zero.
    /// </summary>
    public ProgressTests() => level = new LevelHost(saved: new Dictionary<string, int>());

    public void Dispose() => level.Dispose();

    /// <summary>
    /// Built anew from the saved state on each read, so it shows what was stored up to that moment.
    /// </summary>
    private WaveRecord Record => new(SavedState.Of(level.Runtime));

    private string WinLine(string name) => level.Object("Canvas/WinScreen/Card/" + name).GetComponent<Text>()!.text;

    /// <summary>One wave: W won, L lost, - left unfinished (the scene loaded again mid-wave). Each in a fresh load.</summary>
    private void Play(char outcome)
    {
        // An outcome of '-' matches no case below: the wave just runs its frames and is dropped by
        // the next load.
        level.Runtime.LoadSceneNow(LevelHost.GameScene);
        level.Step(2);
        switch (outcome)
        {
            case 'W':
                // No wave is won in the first five seconds of the run.
                if (level.Runtime.Time.RunningTime < 5.1) level.RunSeconds(5.1 - level.Runtime.Time.RunningTime);
                ObjectStateManager.instance!.ObstaclesCount = 0;
                // RunUntil gives up after 10 seconds, and the assertion then fails here and not
                // later on a wrong count.
                Assert.True(level.Host.RunUntil(() => level.Manager.winPanelOn, 10));
                break;
            case 'L':
                // A ball count below zero makes the wave lost.
                CannonController.totalBalls = -1;
                Assert.True(level.Host.RunUntil(() => level.Manager.losePanelOn, 10));
                break;
        }
        // The screen stays up, and the flags with it, for as long as the player looks at it.
        level.Step(30);
    }

    [Theory]
    [InlineData("W", 1, 1, 1)]
    [InlineData("WWW", 3, 3, 3)]
    [InlineData("WWLW", 3, 1, 2)]
    [InlineData("WLL", 1, 0, 1)]
    [InlineData("W-W-", 2, 2, 2)]
    [InlineData("WWWLWW", 5, 2, 3)]
    public void Waves_won_count_once_each_and_the_run_of_wins_lasts_until_a_lost_wave(string waves, int cleared, int streak, int best)
    {
        // "WWLW" runs as cleared, streak, best: 1,1,1, then 2,2,2, then the loss gives 2,0,2, and
        // the last win 3,1,2. In "W-W-" the unfinished waves change nothing, so it ends at 2,2,2.
        foreach (char outcome in waves) Play(outcome);

        Assert.Equal((cleared, streak, best), (Record.WavesCleared, Record.Streak, Record.BestStreak));
        // The win screen's line is read only when the last wave was won, as only then was it
        // filled for this streak.
        if (waves[^1] == 'W') Assert.Equal($"Wave cleared \u2014 {streak} in a row", WinLine("Streak"));
    }

    [Fact]
    public void The_record_of_an_earlier_run_goes_on_and_the_menu_shows_it()
    {
        // With 40 cleared and a streak of 11 equal to the best, one win must raise all three: 41,
        // 12 and 12.
        level.Runtime.Prefs.SetInt(WaveRecord.WavesClearedKey, 40);
        level.Runtime.Prefs.SetInt(WaveRecord.StreakKey, 11);
        level.Runtime.Prefs.SetInt(WaveRecord.BestStreakKey, 11);

        Play('W');

        Assert.Equal("Wave cleared \u2014 12 in a row", WinLine("Streak"));
        Assert.Equal("Best 12 in a row \u00b7 41 waves cleared", WinLine("Record"));

        level.Runtime.LoadSceneNow("Menu");
        level.Step();
        Assert.Equal("41 waves cleared \u00b7 best streak 12", level.Object("Canvas/Progress").GetComponent<Text>()!.text);
    }

    /// <summary>
    /// In the last row the saved best of 3 is below the streak of 9, and the menu shows 9, the
    /// larger of the two.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, "Clear a wave to start a streak!")]
    [InlineData(-5, -2, -9, "Clear a wave to start a streak!")]
    [InlineData(7, 9, 3, "7 waves cleared \u00b7 best streak 9")]
    public void The_menu_reads_what_is_saved_and_takes_values_below_zero_as_none(int cleared, int streak, int best, string shown)
    {
        level.Runtime.Prefs.SetInt(WaveRecord.WavesClearedKey, cleared);
        level.Runtime.Prefs.SetInt(WaveRecord.StreakKey, streak);
        level.Runtime.Prefs.SetInt(WaveRecord.BestStreakKey, best);

        // The menu is loaded after the values are written, so that it reads them.
        level.Runtime.LoadSceneNow("Menu");
        level.Step();

        Assert.Equal(shown, level.Object("Canvas/Progress").GetComponent<Text>()!.text);
    }
}
