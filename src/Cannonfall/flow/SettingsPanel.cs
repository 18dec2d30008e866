using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Platform;
using Cannonfall.Shooting;

namespace Cannonfall.Flow;

/// <summary>
/// The settings panel (the menu's, and the pause panel's in a wave): how to shoot, the graphics quality and sound on or
/// off.
/// <list type="bullet">
/// <item>One button per <see cref="ShootMode"/>, in the enumeration's order, each bound to
/// <see cref="ChooseShootMode"/> passing itself. A press saves that mode as the player's choice
/// (<see cref="ShootModeChoice.Choose"/>), which every cannon that starts from then on plays. The chosen
/// button's image shows <see cref="chosenColor"/>, the others <see cref="idleColor"/>.</item>
/// <item>The sound button, bound to <see cref="SwitchSound"/>: it mutes or unmutes the registered sound manager's
/// source through its own mute toggle (so the button's picture is the sound manager's) and makes that the run's
/// sound switch, <see cref="SoundManager.mutedForRun"/>, which every later scene starts with. Not saved: each run
/// starts with sound on.</item>
/// <item>One button per <see cref="GraphicsQuality"/>, in the enumeration's order, each bound to <see cref="ChooseQuality"/>
/// passing itself: the window's <see cref="IGraphicsSettings"/> takes it from the next frame and saves it. The service is
/// looked up when the panel opens (the window registers it once its first scene is loaded); without one (no window)
/// <see cref="qualityRow"/> is hidden.</item>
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

    /// <summary>The sound button's image, when the panel's sound button is not the sound manager's own mute button
    /// (optional): it shows <see cref="muteSprite"/> or <see cref="unMuteSprite"/>.</summary>
    public Image? soundIcon;
    public Sprite? muteSprite;
    public Sprite? unMuteSprite;

    /// <summary>The heading and buttons of the graphics quality, hidden without the window's graphics settings.</summary>
    public SceneObject[] qualityRow = [];

    /// <summary>One button per graphics quality, in <see cref="GraphicsQuality"/> order.</summary>
    public Button[] qualityButtons = [];

    private IGraphicsSettings? graphics;

    /// <summary>True while the panel shows.</summary>
    public bool IsOpen => panel.Exists() && panel.ActiveSelf;

    /// <summary>Shows the panel with the mode and the quality in force now marked.</summary>
    public void Open()
    {
        if (panel.Exists()) panel.SetActive(true);
        else Log.WarningOnce("SettingsPanel: panel is not set; nothing to open");
        ShowChoice(modeButtons, (int)ShootModeChoice.Current(Runtime));
        graphics = Runtime.Services.Get<IGraphicsSettings>();
        foreach (SceneObject part in qualityRow)
            if (part.Exists()) part.SetActive(graphics is not null);
        if (graphics is not null) ShowChoice(qualityButtons, (int)graphics.Quality);
        ShowSound();
    }

    public void Close()
    {
        if (panel.Exists()) panel.SetActive(false);
    }

    /// <summary>A quality button: <paramref name="pressed"/>'s place in <see cref="qualityButtons"/> is the quality chosen.</summary>
    public void ChooseQuality(Button pressed)
    {
        int index = Array.IndexOf(qualityButtons, pressed);
        if (index < 0 || index >= Enum.GetValues<GraphicsQuality>().Length)
        {
            Log.WarningOnce($"SettingsPanel: \"{pressed.SceneObject.Path}\" is not one of the quality buttons; nothing chosen");
            return;
        }
        graphics ??= Runtime.Services.Get<IGraphicsSettings>();
        if (graphics is null)
        {
            Log.WarningOnce("SettingsPanel: no graphics settings here (no window); the quality stays");
            return;
        }
        graphics.Quality = (GraphicsQuality)index;
        ShowChoice(qualityButtons, index);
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
        ShowChoice(modeButtons, index);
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

    private void ShowChoice(Button[] buttons, int chosen)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            Image? image = buttons[i].Exists() ? buttons[i].TargetImage : null;
            if (image is not null) image.color = i == chosen ? chosenColor : idleColor;
        }
    }

    private void ShowSound() => SoundSwitchLook.Show(soundLabel, soundOnText, soundOffText, soundIcon, muteSprite, unMuteSprite);
}
