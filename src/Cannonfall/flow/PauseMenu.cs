using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.UI;
using Cannonfall.Platform;

namespace Cannonfall.Flow;

/// <summary>
/// The pause of a scene that plays: Esc (or P) stops game time and shows <see cref="panel"/>, whose dim backdrop takes
/// every press, so no shot of any way to shoot gets through to the world; Esc again, or its RESUME button, goes on
/// where the game stopped. Paused, game time stands (time scale 0): no physics step, no game timer, no timed sequence,
/// while the interface, the window (F11, resizing) and sound go on. The panel's other buttons open the settings
/// (<see cref="settings"/>, closed again by Esc), switch sound (the settings panel's run-wide switch) and go back to
/// the menu, the way out of a wave that never ends (free fire).
///
/// It pauses only a game that runs: while something else holds game time at 0 (an advert, a hidden window) Esc does
/// nothing. While paused it keeps the time scale at 0 against whoever sets it (the window shown again), and it gives
/// the time scale back as it found it when it resumes or leaves the scene.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The pause panel: a full-window backdrop that takes presses, with the card of buttons on it.</summary>
    public SceneObject? panel;

    /// <summary>The settings panel the SETTINGS button opens over the pause panel (optional).</summary>
    public SettingsPanel? settings;

    /// <summary>Say whether sound is on (optional); kept current while paused.</summary>
    public Text? soundLabel;
    public string soundOnText = "SOUND ON";
    public string soundOffText = "SOUND OFF";
    public Image? soundIcon;
    public Sprite? muteSprite;
    public Sprite? unMuteSprite;

    private float scaleBefore = 1f;
    private IWindowVisibility? window;

    /// <summary>True while the game is paused by this component.</summary>
    public bool IsPaused { get; private set; }

    protected override void OnEnabled()
    {
        // Subscribed after the window's other listeners (the social client's, which sets game time running again
        // when the window shows), so a pause outlasts a trip to another window.
        window = Runtime.Services.Get<IWindowVisibility>();
        if (window is not null) window.ShownChanged += HoldPause;
    }

    protected override void OnDisabled()
    {
        if (window is not null) window.ShownChanged -= HoldPause;
        window = null;
        if (IsPaused) Resume();
    }

    protected override void OnFrame()
    {
        bool key = Input.KeyWentDown(Key.Escape) || Input.KeyWentDown(Key.P);
        if (IsPaused)
        {
            if (key)
            {
                if (settings.Exists() && settings.IsOpen) settings.Close();
                else Resume();
                return;
            }
            HoldPause(true);
            ShowSound();
        }
        else if (key && Time.TimeScale > 0f)
        {
            Pause();
        }
    }

    /// <summary>Stops game time and shows the panel (nothing when paused already, or while game time stands for another reason).</summary>
    public void Pause()
    {
        if (IsPaused || !(Time.TimeScale > 0f)) return;
        IsPaused = true;
        scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        if (panel.Exists()) panel.SetActive(true);
        else Log.WarningOnce("PauseMenu: panel is not set; the game pauses with nothing shown");
        ShowSound();
        Log.Info("Paused");
    }

    /// <summary>The RESUME button, or Esc: hides the panel (and the settings) and lets game time run as before.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        if (settings.Exists()) settings.Close();
        if (panel.Exists()) panel.SetActive(false);
        Time.TimeScale = scaleBefore;
        Log.Info("Resumed");
    }

    /// <summary>The SETTINGS button.</summary>
    public void OpenSettings()
    {
        if (settings.Exists()) settings.Open();
        else Log.WarningOnce("PauseMenu: settings is not set; there is no settings panel to open");
    }

    /// <summary>The MENU button: back to the menu, game time running again.</summary>
    public void QuitToMenu()
    {
        Resume();
        Runtime.LoadScene(GameAssembly.FirstScene);
    }

    private void HoldPause(bool shown)
    {
        _ = shown;
        if (IsPaused && Time.TimeScale != 0f) Time.TimeScale = 0f;
    }

    private void ShowSound() => SoundSwitchLook.Show(soundLabel, soundOnText, soundOffText, soundIcon, muteSprite, unMuteSprite);
}
