using System.Globalization;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.PlayerState;

namespace Cannonfall.Flow;

/// <summary>
/// Shows the player's <see cref="WaveRecord"/> on the text label of its own object when it starts (the menu's line
/// under the title): <see cref="format"/> once a wave has been won, <see cref="noneYet"/> before that.
/// </summary>
public sealed class ProgressLabel : Component
{
    /// <summary>{0} is the waves won in all, {1} the best run of wins, {2} the run of wins now.</summary>
    public string format = "{0} waves cleared \u00b7 best streak {1}";

    public string noneYet = "Clear a wave to start a streak!";

    protected override void BeforeFirstFrame()
    {
        Text? label = GetComponent<Text>();
        if (label is null)
        {
            Log.WarningOnce($"ProgressLabel on \"{SceneObject.Path}\" has no text label");
            return;
        }
        var record = new WaveRecord(SavedState.Of(Runtime));
        label.text = record.WavesCleared == 0
            ? noneYet
            : string.Format(CultureInfo.InvariantCulture, format, record.WavesCleared, record.BestStreak, record.Streak);
    }
}
