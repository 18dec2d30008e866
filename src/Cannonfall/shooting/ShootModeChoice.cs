using Cannonfall.Engine.Core;
using Cannonfall.PlayerState;

namespace Cannonfall.Shooting;

/// <summary>
/// Which <see cref="ShootMode"/> the cannon plays: the player's choice from the settings panel, saved by name under
/// <see cref="Key"/>, unless the host picked one for this run (the command line's --shoot-mode), which a choice
/// made in the settings panel replaces. Nothing saved means <see cref="ShootMode.RayShoot"/>; so does a saved
/// name that is not a mode, with one warning per run (the saved text is left as it is).
/// Read when a cannon starts and when the settings panel opens, never per frame. Main loop only.
/// </summary>
public static class ShootModeChoice
{
    /// <summary>The saved key: the mode's name as text ("RayShoot", "MouseShoot", ...).</summary>
    public const string Key = "shootMode";

    /// <summary>The mode in force now.</summary>
    public static ShootMode Current(GameRuntime runtime)
    {
        if (runtime.Services.Get<RunPick>() is { Mode: { } picked }) return picked;
        string saved = SavedState.Of(runtime).GetString(Key, "");
        if (saved.Length == 0) return ShootMode.RayShoot;
        if (TryParse(saved, out ShootMode mode)) return mode;
        runtime.Log.WarningOnce($"Saved state: \"{Key}\" holds '{saved}', which is no way to shoot; playing {ShootMode.RayShoot}");
        return ShootMode.RayShoot;
    }

    /// <summary>The player's choice: saved at once, and in force from the next cannon start on, this run and later ones.</summary>
    public static void Choose(GameRuntime runtime, ShootMode mode)
    {
        SavedState.Of(runtime).SetString(Key, mode.ToString());
        if (runtime.Services.Get<RunPick>() is { } pick) pick.Mode = null;
        runtime.Log.Info($"Shoot mode chosen: {mode}");
    }

    /// <summary>The host's pick for this run only; nothing is saved.</summary>
    public static void PickForThisRun(GameRuntime runtime, ShootMode mode)
        => runtime.Services.GetOrAdd(() => new RunPick()).Mode = mode;

    /// <summary>A mode by its exact name, any letter case; numbers are not names.</summary>
    public static bool TryParse(string text, out ShootMode mode)
    {
        foreach (ShootMode m in Enum.GetValues<ShootMode>())
        {
            if (string.Equals(m.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                mode = m;
                return true;
            }
        }
        mode = ShootMode.RayShoot;
        return false;
    }

    /// <summary>The names of every mode, for messages.</summary>
    public static string Names => string.Join(", ", Enum.GetNames<ShootMode>());

    /// <summary>The host's pick, kept with the runtime so a new runtime starts without one.</summary>
    private sealed class RunPick
    {
        public ShootMode? Mode;
    }
}
