using System.Globalization;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;

namespace Cannonfall.Obstacles;

/// <summary>The wave label: "WAVE " and the wave score plus one, every frame.</summary>
public sealed class WaveManager : Component
{
    public const string Prefix = "WAVE ";

    [NonSerialized] private Text? wavetext;

    // The text last written and its score, so an unchanged score does not build a new string every frame.
    [NonSerialized] private string? shownText;
    [NonSerialized] private int shownScore;

    protected override void Start()
    {
        wavetext = GetComponent<Text>();
        if (wavetext is null) Log.Warning($"WaveManager on \"{GameObject.Path}\" has no text label");
    }

    protected override void Update()
    {
        if (wavetext is null) return;
        int score = GroundCheck.levelscore;
        if (shownText is not null && score == shownScore && ReferenceEquals(wavetext.text, shownText)) return;
        shownScore = score;
        shownText = Prefix + (score + 1).ToString(CultureInfo.InvariantCulture);
        wavetext.text = shownText;
    }
}
