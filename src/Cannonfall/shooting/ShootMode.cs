namespace Cannonfall.Shooting;

/// <summary>
/// The ways the cannon turns the pointer into shots; each is the <see cref="CannonController"/> operation of the
/// same name, which the cannon's per-frame gate runs once a frame while play is open. Saved by name, so the order
/// (the order the settings panel lists them in) may change.
/// </summary>
public enum ShootMode
{
    /// <summary>Aim and tap: the aim target follows the pointer over the table, a press fires at it (the default).</summary>
    RayShoot,
    /// <summary>Point: a press fires with a force from where the pointer is on screen relative to the cannon.</summary>
    MouseShoot,
    /// <summary>Flick: a touch gesture, fired when it ends, with the shot sound.</summary>
    SwipeShoot,
    /// <summary>Quick flick: a touch gesture, fired when it ends, silent, its length written to the log.</summary>
    TapShoot,
    /// <summary>Free fire: a touch sets a ball flying at once; no ball is spent.</summary>
    TapShoot2,
}
