/*
 * Starts on the menu, works the settings panel by taps and then enters Level1 to see which
 * shooting mode and sound state the wave takes up. Three kinds of state are told apart: the
 * shooting mode saved in the preferences, a mode picked for the run only, and a mute that lasts
 * for the run but is not saved. Panel rows are checked by their colour, and graphics quality goes
 * through a fake service registered partway through a test.
 */
using Cannonfall.Engine.Audio;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Platform;
using Cannonfall.PlayerState;
using Cannonfall.Shooting;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Flow;

/// <summary>The menu's settings panel, tapped through the interface as a player would, and what the next wave makes of it.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private const string Modes = "Canvas/SettingsPanel/Card/Modes/";
    private const string SoundButton = "Canvas/SettingsPanel/Card/Sound/MuteButton";

    private readonly LevelHost menu = new("Menu");

    /// <summary>
    /// One frame runs before each test, so the menu has started when the first tap comes.
    /// </summary>
    public SettingsPanelTests() => menu.Step();

    public void Dispose() => menu.Dispose();

    /// <summary>
    /// The component sits on the "Settings" object, apart from the panel object that is shown and
    /// hidden.
    /// </summary>
    private SettingsPanel Panel => menu.Object("Settings").GetComponent<SettingsPanel>()!;
    /// <summary>
    /// The fallback text tells a choice never saved from any saved name.
    /// </summary>
    private string Saved => SavedState.Of(menu.Runtime).GetString(ShootModeChoice.Key, "(absent)");
    /// <summary>
    /// Fetched on each use, because entering a wave or restarting it replaces the scene's objects.
    /// </summary>
    private AudioSource Source => menu.Sound.GetComponent<AudioSource>()!;

    private string? Sprite(string path) => menu.Object(path).GetComponent<Image>()!.sprite?.Path;

    private void OpenSettings()
    {
        menu.TapElement("Canvas/SettingsButton");
        Assert.True(menu.Object("Canvas/SettingsPanel").ActiveSelf);
    }

    /// <summary>
    /// Can be called with the panel open or shut: an open one is closed first.
    /// </summary>
    private void Play()
    {
        if (menu.Object("Canvas/SettingsPanel").ActiveSelf) menu.TapElement("Canvas/SettingsPanel/Card/CloseButton");
        menu.TapElement("Canvas/PlayButton");
        menu.Step();
        Assert.Equal("Level1", menu.Runtime.ActiveSceneName);
    }

    /// <summary>The mode whose row shows the chosen colour; fails unless exactly one does.</summary>
    private ShootMode Marked()
    {
        // The row's index is cast straight to the mode, so modeButtons must stand in the order of
        // the enum's values, counted from 0. The length check catches a mode without a row.
        Button[] rows = Panel.modeButtons;
        Assert.Equal(Enum.GetValues<ShootMode>().Length, rows.Length);
        int[] chosen = [.. Enumerable.Range(0, rows.Length).Where(i => rows[i].TargetImage!.color == Panel.chosenColor)];
        return (ShootMode)Assert.Single(chosen);
    }

    [Fact]
    public void A_first_run_shows_aim_and_tap_chosen_and_sound_on()
    {
        OpenSettings();

        Assert.Equal(ShootMode.RayShoot, Marked());
        Assert.Equal("SOUND ON", menu.Object("Canvas/SettingsPanel/Card/Sound/Label").GetComponent<Text>()!.text);
        // Showing the default does not save it.
        Assert.Equal("(absent)", Saved);
    }

    /// <summary>
    /// Flick and QuickFlick give the same hint and no crosshair, so only the saved name, the marked
    /// row and the cannon's mode tell them apart.
    /// </summary>
    [Theory]
    // row, mode, the start panel's hint in the wave, crosshair shown
    [InlineData("AimAndTap", ShootMode.RayShoot, "TAP TO SHOOT", true)]
    [InlineData("Point", ShootMode.MouseShoot, "TAP HIGH TO LOB", false)]
    [InlineData("Flick", ShootMode.SwipeShoot, "FLICK TO SHOOT", false)]
    [InlineData("QuickFlick", ShootMode.TapShoot, "FLICK TO SHOOT", false)]
    [InlineData("FreeFire", ShootMode.TapShoot2, "TAP: FREE BALLS", false)]
    public void A_chosen_way_to_shoot_is_saved_marked_and_played_by_the_next_wave(string row, ShootMode mode, string hint, bool crosshair)
    {
        OpenSettings();
        menu.TapElement(Modes + row);

        // Stored by the enum's name, not its number.
        Assert.Equal(mode.ToString(), Saved);
        Assert.Equal(mode, Marked());

        Play();

        Assert.Equal(mode, menu.Cannon.Mode);
        Assert.Equal(hint, menu.Object("Canvas/StartPanel/Hint").GetComponent<Text>()!.text);
        Assert.Equal(crosshair, menu.Object("AimMarker").ActiveSelf);
    }

    [Fact]
    public void Sound_off_in_the_settings_mutes_every_wave_of_the_run_and_is_not_saved()
    {
        OpenSettings();
        menu.TapElement(SoundButton);

        Assert.True(Source.mute);
        Assert.Equal("ui/sound_off.png", Sprite(SoundButton));
        Assert.Equal("SOUND OFF", menu.Object("Canvas/SettingsPanel/Card/Sound/Label").GetComponent<Text>()!.text);

        Play();
        Assert.True(Source.mute);
        // The wave's HUD button shows the mute that was set on the menu.
        Assert.Equal("ui/sound_off.png", Sprite("Canvas/HUD/MuteButton"));

        // The wave's own button unmutes this wave only; the next wave starts as the settings say.
        menu.Click("Canvas/HUD/MuteButton");
        Assert.False(Source.mute);
        // Restarting loads the wave afresh, and the mute for the run overrides the unmuting done
        // in the wave before.
        menu.Manager.RestartScene();
        menu.Step(2);
        Assert.True(Source.mute);
        // Looks through all saved keys for either word in any case, so a mute saved under such a
        // name would be found.
        Assert.DoesNotContain(menu.Runtime.Prefs.Snapshot().Keys, k => k.Contains("sound", StringComparison.OrdinalIgnoreCase) || k.Contains("mute", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Sound_on_again_in_the_settings_leaves_the_next_wave_audible()
    {
        OpenSettings();
        menu.TapElement(SoundButton);
        menu.TapElement(SoundButton);

        Assert.False(Source.mute);
        Assert.Equal("ui/sound_on.png", Sprite(SoundButton));
        Play();
        Assert.False(Source.mute);
    }

    [Fact]
    public void A_saved_name_that_is_no_way_to_shoot_plays_aim_and_tap_says_so_once_and_stays_saved()
    {
        // Written before the panel first opens, so panel and wave both meet the unknown name.
        SavedState.Of(menu.Runtime).SetString(ShootModeChoice.Key, "Cannonade");

        OpenSettings();
        Assert.Equal(ShootMode.RayShoot, Marked());
        Play();

        Assert.Equal(ShootMode.RayShoot, menu.Cannon.Mode);
        Assert.Equal("Cannonade", Saved);
        // Both the panel and the wave needed the mode, yet the complaint is logged once.
        Assert.Equal(1, menu.Host.Capture.Count(l => l.Contains("\"shootMode\"", StringComparison.Ordinal) && l.Contains("'Cannonade'", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_pick_for_the_run_wins_over_the_saved_choice_until_the_player_chooses_again()
    {
        SavedState.Of(menu.Runtime).SetString(ShootModeChoice.Key, nameof(ShootMode.SwipeShoot));
        // The pick rules the marked row but leaves the saved SwipeShoot alone.
        ShootModeChoice.PickForThisRun(menu.Runtime, ShootMode.MouseShoot);

        OpenSettings();
        Assert.Equal(ShootMode.MouseShoot, Marked());
        Assert.Equal(nameof(ShootMode.SwipeShoot), Saved);

        menu.TapElement(Modes + "QuickFlick");
        Play();

        // A tap in the panel does two things: it ends the pick's hold on the run and replaces the
        // saved name.
        Assert.Equal(ShootMode.TapShoot, menu.Cannon.Mode);
        Assert.Equal(nameof(ShootMode.TapShoot), Saved);
    }

    private sealed class FakeGraphics : IGraphicsSettings
    {
        /// <summary>
        /// Starts at Medium, the row the test expects to find marked before anything is tapped.
        /// </summary>
        public GraphicsQuality Quality { get; set; } = GraphicsQuality.Medium;
    }

    [Fact]
    public void The_graphics_row_shows_only_with_the_windows_settings_and_its_buttons_choose_the_quality()
    {
        OpenSettings();
        Assert.False(menu.Object("Canvas/SettingsPanel/Card/Quality").ActiveSelf, "no window, no graphics settings, no row");
        // Closed so that it can be opened again below, which is when the new service is found.
        menu.TapElement("Canvas/SettingsPanel/Card/CloseButton");

        // The window registers its settings once the first scene is loaded: the panel looks them up when it opens.
        var graphics = new FakeGraphics();
        menu.Runtime.Services.Register<IGraphicsSettings>(graphics);
        OpenSettings();
        Assert.True(menu.Object("Canvas/SettingsPanel/Card/Quality").ActiveSelf);
        Assert.Equal(Panel.chosenColor, menu.Object("Canvas/SettingsPanel/Card/Quality/Medium").GetComponent<Image>()!.color);

        menu.TapElement("Canvas/SettingsPanel/Card/Quality/High");
        Assert.Equal(GraphicsQuality.High, graphics.Quality);
        Assert.Equal(Panel.chosenColor, menu.Object("Canvas/SettingsPanel/Card/Quality/High").GetComponent<Image>()!.color);
        // The row left behind must go back to the idle colour, or two would look chosen.
        Assert.Equal(Panel.idleColor, menu.Object("Canvas/SettingsPanel/Card/Quality/Medium").GetComponent<Image>()!.color);
        menu.TapElement("Canvas/SettingsPanel/Card/Quality/Low");
        Assert.Equal(GraphicsQuality.Low, graphics.Quality);
    }
}
