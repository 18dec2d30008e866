using System.Globalization;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.PlayerState;

namespace Cannonfall.Flow;

/// <summary>
/// Keeps the player's <see cref="WaveRecord"/> in a wave: the first frame the registered game manager shows the win
/// screen, the wave counts as won (and <see cref="streakLabel"/> says how many in a row); the first frame it shows the
/// lose screen, the run of wins ends. Once per wave (one load of the level), whatever the flags do after. It reads
/// the flags only: the wave's own rules, score and label are the ground check's.
/// </summary>
public sealed class ProgressKeeper : Component
{
    /// <summary>The win screen's line for the run of wins; <see cref="streakFormat"/> fills it.</summary>
    public Text? streakLabel;

    /// <summary>{0} is the number of waves won in a row, this one included.</summary>
    public string streakFormat = "Wave cleared \u2014 {0} in a row";

    /// <summary>The win screen's line for the best run and the total (optional).</summary>
    public Text? recordLabel;

    /// <summary>{0} is the best run of wins, {1} the waves won in all.</summary>
    public string recordFormat = "Best {0} in a row \u00b7 {1} waves cleared";

    private bool recorded;

    protected override void OnFrame()
    {
        if (recorded) return;
        GameManager? game = GameManager.instance;
        if (!game.Exists()) return;
        if (!game.winPanelOn && !game.losePanelOn) return;
        recorded = true;
        var record = new WaveRecord(SavedState.Of(Runtime));
        if (game.winPanelOn)
        {
            record.RecordWin();
            Show(streakLabel, streakFormat, record.Streak, 0);
            Show(recordLabel, recordFormat, record.BestStreak, record.WavesCleared);
            Log.Info($"Progress: won in a row {record.Streak}, best run {record.BestStreak}, waves won {record.WavesCleared}");
        }
        else
        {
            record.RecordLoss();
        }
    }

    private static void Show(Text? label, string format, int first, int second)
    {
        if (label.Exists()) label.text = string.Format(CultureInfo.InvariantCulture, format, first, second);
    }
}
