/*
 * Finds the text label on its own object before the first frame, then refreshes it from
 * GroundCheck.levelscore; without a label it logs a warning and each frame does nothing.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;

namespace Cannonfall.Obstacles;

/// <summary>The wave label: "WAVE " and the wave score plus one, every frame.</summary>
public sealed class WaveManager : Component
{
    public const string Prefix = "WAVE ";

    private Text? wavetext;

    private readonly NumberLabel shown = new(Prefix);

    protected override void BeforeFirstFrame()
    {
        wavetext = GetComponent<Text>();
        if (wavetext is null) Log.WarningOnce($"WaveManager on \"{SceneObject.Path}\" has no text label");
    }

    protected override void OnFrame()
    {
        if (wavetext is null) return;
        // A levelscore of 0 reads "WAVE 1".
        shown.Show(wavetext, GroundCheck.levelscore + 1);
    }
}
