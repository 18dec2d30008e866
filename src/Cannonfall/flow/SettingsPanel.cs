using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Shooting;

namespace Cannonfall.Flow;

/// <summary>
/// The menu's settings panel: how to shoot, and sound on or off.
/// <list type="bullet">
/// <item>One button per <see cref="ShootMode"/>, in the enumeration's order, each bound to
/// <see cref="ChooseShootMode"/> passing itself. A press saves that mode as the player's choice
/// (<see cref="ShootModeChoice.Choose"/>), which every cannon that starts from then on plays. The chosen
/// button's image shows <see cref="chosenColor"/>, the others <see cref="idleColor"/>.</item>
/// <item>The sound button, bound to <see cref="SwitchSound"/>: it mutes or unmutes the registered sound manager's
/// source through its own mute toggle (so the button's picture is the sound manager's) and makes that the run's
/// sound switch, <see cref="SoundManager.mutedForRun"/>, which every later scene starts with. Not saved: each run
/// starts with sound on.</item>
/// </list>
/// The component sits on an object that stays on; <see cref="panel"/> is what opens and closes.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>The panel that <see cref="Open"/> shows and <see cref="Close"/> hides.</summary>
    public SceneObject? panel;

    /// <summary>One button per way to shoot, in <see cref="ShootMode"/> order.</summary>
    public Button[] modeButtons = [];

    public Color chosenColor = new(0.26f, 0.63f, 0.28f);
    public Color idleColor = new(0.16f, 0.22f, 0.34f);

    /// <summary>Says in words whether sound is on (optional).</summary>
    public Text? soundLabel;
    public string soundOnText = "SOUND ON";
    public string soundOffText = "SOUND OFF";

    /// <summary>Shows the panel with the mode in force now marked.</summary>
    public void Open()
    {
        if (panel.Exists()) panel.SetActive(true);
        else Log.WarningOnce("SettingsPanel: panel is not set; nothing to open");
        ShowChoice(ShootModeChoice.Current(Runtime));
        ShowSound();
    }

    public void Close()
    {
        if (panel.Exists()) panel.SetActive(false);
    }

    /// <summary>A mode button: <paramref name="pressed"/>'s place in <see cref="modeButtons"/> is the mode chosen.</summary>
    public void ChooseShootMode(Button pressed)
    {
        int index = Array.IndexOf(modeButtons, pressed);
        if (index < 0 || index >= Enum.GetValues<ShootMode>().Length)
        {
            Log.WarningOnce($"SettingsPanel: \"{pressed.SceneObject.Path}\" is not one of the mode buttons; nothing chosen");
            return;
        }
        var mode = (ShootMode)index;
        ShootModeChoice.Choose(Runtime, mode);
        ShowChoice(mode);
    }

    /// <summary>The sound button: sound off (or on again) here and in every scene of the rest of the run.</summary>
    public void SwitchSound()
    {
        SoundManager? sound = SoundManager.instance;
        if (!sound.Exists())
        {
            Log.WarningOnce("SettingsPanel: no SoundManager is registered; the sound switch does nothing");
            return;
        }
        sound.SoundTurnOff();
        SoundManager.mutedForRun = sound.IsMuted;
        Log.Info(SoundManager.mutedForRun ? "Sound off for this run" : "Sound on");
        ShowSound();
    }

    private void ShowChoice(ShootMode chosen)
    {
        for (int i = 0; i < modeButtons.Length; i++)
        {
            Image? image = modeButtons[i].Exists() ? modeButtons[i].TargetImage : null;
            if (image is not null) image.color = i == (int)chosen ? chosenColor : idleColor;
        }
    }

    private void ShowSound()
    {
        if (!soundLabel.Exists()) return;
        SoundManager? sound = SoundManager.instance;
        soundLabel.text = sound.Exists() && sound.IsMuted ? soundOffText : soundOnText;
    }
}
