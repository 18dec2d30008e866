using Cannonfall.Engine.Core;
using Cannonfall.Engine.Storage;

namespace Cannonfall.PlayerState;

/// <summary>
/// The saved player state: the game's one way into the platform's key-value preferences store, with exactly
/// the four operations the game uses. Values are 32-bit integers or strings under string keys; an absent key
/// reads as the default the caller gives (0 unless the key's owner says otherwise). A value set is seen by
/// every later read of the same run at once; the engine writes the file at the end of the frame. The game
/// never deletes a key and never asks for a flush.
///
/// Each key string lives once, in the class that owns it, and every other user reads it from there:
/// <list type="bullet">
/// <item>gems: the setting <c>GemManager.gemkey</c>; the reward chest keeps its own fixed copy of the same string;</item>
/// <item>coins: <c>CoinManager.TotalCoinsCountKey</c>;</item>
/// <item>the way to shoot the player chose in the settings panel: <c>ShootModeChoice.Key</c> ("shootMode", the mode's name);</item>
/// <item>the shop's price, random-check, page, unlock and selection keys: <c>ShopItemManager</c> (its settings
/// and static fields) and <c>CannonSelector</c>;</item>
/// <item>chest keys: the reward chest; launch count, domain and first-run time: the analytics manager;
/// the level counter: the game-data reports.</item>
/// </list>
/// All of it runs on the main loop.
/// </summary>
public readonly struct SavedState
{
    private readonly PreferencesStore store;

    public SavedState(PreferencesStore store) => this.store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>The saved state of the running game.</summary>
    public static SavedState Of(GameRuntime runtime) => new(runtime.Prefs);

    public int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => store.SetInt(key, value);

    public string GetString(string key, string defaultValue) => store.GetString(key, defaultValue);

    public void SetString(string key, string value) => store.SetString(key, value);
}
