namespace Cannonfall.PlayerState;

/// <summary>
/// The player's record across waves and runs, under keys of its own (none of them is read or written by anything
/// else): waves won in all, the waves won in a row since the last lost one, and the longest such run. A won wave adds
/// one to the total and to the run of wins (raising the best when the run passes it); a lost wave ends the run; a
/// wave left unfinished (a restart, the menu, closing the game) changes nothing. Counts stop at
/// <see cref="int.MaxValue"/>; a negative value in the store (which the game never writes) reads as 0.
/// </summary>
public readonly struct WaveRecord
{
    /// <summary>Waves won in all.</summary>
    public const string WavesClearedKey = "wavesCleared";

    /// <summary>Waves won in a row since the last lost wave.</summary>
    public const string StreakKey = "winStreak";

    /// <summary>The longest run of waves won in a row.</summary>
    public const string BestStreakKey = "bestWinStreak";

    private readonly SavedState saved;

    public WaveRecord(SavedState saved) => this.saved = saved;

    public int WavesCleared => Read(WavesClearedKey);

    public int Streak => Read(StreakKey);

    /// <summary>Never below <see cref="Streak"/>.</summary>
    public int BestStreak => Math.Max(Read(BestStreakKey), Streak);

    /// <summary>A won wave: one more in all and in the run, and a new best when the run is longer than any before.</summary>
    public void RecordWin()
    {
        int streak = Increment(Streak);
        saved.SetInt(WavesClearedKey, Increment(WavesCleared));
        saved.SetInt(StreakKey, streak);
        if (streak > Read(BestStreakKey)) saved.SetInt(BestStreakKey, streak);
    }

    /// <summary>A lost wave: the run of wins is over; the total and the best stay.</summary>
    public void RecordLoss()
    {
        if (Read(StreakKey) != 0) saved.SetInt(StreakKey, 0);
    }

    private int Read(string key) => Math.Max(0, saved.GetInt(key));

    private static int Increment(int value) => value == int.MaxValue ? value : value + 1;
}
