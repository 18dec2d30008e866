using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Shooting;

namespace Cannonfall.Flow;

/// <summary>
/// Tells the player of a wave how the cannon fires this run: on start, <see cref="hint"/> shows the line of
/// <see cref="hints"/> for the mode in force (<see cref="ShootModeChoice"/>, in <see cref="ShootMode"/> order), and
/// the crosshair <see cref="aimMarker"/>, which only aim and tap moves, is switched off for every other mode.
/// A missing line leaves the label as the scene gives it.
/// </summary>
public sealed class ShootModeHint : Component
{
    public Text? hint;

    /// <summary>One line per way to shoot, in <see cref="ShootMode"/> order.</summary>
    public string[] hints = [];

    /// <summary>The crosshair that shows the cannon's aim target.</summary>
    public SceneObject? aimMarker;

    protected override void BeforeFirstFrame()
    {
        ShootMode mode = ShootModeChoice.Current(Runtime);
        if (hint.Exists() && (int)mode < hints.Length && hints[(int)mode] is { Length: > 0 } line) hint.text = line;
        if (aimMarker.Exists()) aimMarker.SetActive(mode == ShootMode.RayShoot);
    }
}
