/*
 * Runs waves, and the practice range, in a LevelHost and pauses them with real key events, then
 * checks what stood still and what input got through. Game time is held by the runtime's
 * TimeScale, which both the pause and the window's visibility handler write, so several tests are
 * about which of the two wins. Each test starts in a RayShoot wave opened by the constructor;
 * those that need another mode or scene dispose it and open their own.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.UI;
using Cannonfall.Flow;
using Cannonfall.Platform;
using Cannonfall.Shooting;
using Cannonfall.Tests.Services;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Flow;

/// <summary>The pause of a wave: Esc, what stands still and what gets through, and the ways on and out.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly FakeWindow window = new();
    /// <summary>
    /// Not readonly, because some tests replace it; Dispose releases whichever host is current, so
    /// a test must dispose the old one before assigning.
    /// </summary>
    private LevelHost level;

    public PauseTests() => level = Open(ShootMode.RayShoot);

    public void Dispose() => level.Dispose();

    /// <summary>Level1 with a window that can hide, whose return sets game time running as the social client does.</summary>
    private LevelHost Open(ShootMode mode) => new(prepare: runtime =>
    {
        runtime.Services.Register<IWindowVisibility>(window);
        // Sets the scale to 1 on every return of the window, even in a pause, which gives the
        // pause something to hold out against.
        window.ShownChanged += shown => runtime.Time.TimeScale = shown ? 1f : 0f;
        ShootModeChoice.PickForThisRun(runtime, mode);
    });

    /// <summary>
    /// Looked up on each use, so it follows a replaced level.
    /// </summary>
    private PauseMenu Pause => level.Runtime.FindFirst<PauseMenu>()!;
    private SceneObject Panel => level.Object("PauseCanvas/PausePanel");

    /// <summary>
    /// Queues press and release before a single step, so both fall in one frame. In expressions
    /// inside this class the bare name Key means this method, which is why callers write
    /// Engine.Input.Key.Escape.
    /// </summary>
    private void Key(Key key)
    {
        level.Host.Next(InputEvent.KeyPress(key));
        level.Host.Next(InputEvent.KeyRelease(key));
        level.Step();
    }

    [Fact]
    public void Esc_stops_game_time_and_the_physics_and_esc_again_goes_on_from_there()
    {
        level.Step(10);
        level.Tap(level.TablePoint);
        level.Step(5);
        SceneObject ball = Assert.Single(level.Balls());
        Vector3 flying = ball.Transform.Position;

        Key(Engine.Input.Key.Escape);
        // Time and position are read after the frame that handled Esc, so that frame's own advance
        // does not count against the pause.
        double gameTime = level.Runtime.Time.Time;
        Vector3 at = ball.Transform.Position;
        // Four seconds outlast both the start panel's 2.5 s and the ball's 3 s: if either ran on
        // anything but game time, it would be over by the checks below.
        level.RunSeconds(4);

        Assert.True(Pause.IsPaused);
        Assert.True(Panel.ActiveInHierarchy);
        Assert.Equal(0f, level.Runtime.Time.TimeScale);
        Assert.Equal(gameTime, level.Runtime.Time.Time);
        Assert.Equal(at, ball.Transform.Position);
        Assert.True(level.Object("Canvas/StartPanel").ActiveSelf, "the start panel's 2.5 s are game time");
        Assert.True(ball.Exists(), "a ball's 3 s are game time too");

        Key(Engine.Input.Key.Escape);
        level.Step(3);
        Assert.False(Pause.IsPaused);
        Assert.False(Panel.ActiveSelf);
        Assert.Equal(1f, level.Runtime.Time.TimeScale);
        Assert.NotEqual(at, ball.Transform.Position);
        // The ball was moving when the pause came; without this, its standing still would prove
        // nothing.
        Assert.NotEqual(flying, at);
    }

    [Theory]
    [InlineData(ShootMode.RayShoot)]
    [InlineData(ShootMode.MouseShoot)]
    [InlineData(ShootMode.SwipeShoot)]
    [InlineData(ShootMode.TapShoot)]
    [InlineData(ShootMode.TapShoot2)]
    public void No_way_to_shoot_fires_through_the_pause_panel(ShootMode mode)
    {
        // The constructor has already opened a RayShoot level; it gives way to one in the mode
        // under test.
        level.Dispose();
        level = Open(mode);
        level.Step(10);
        Key(Engine.Input.Key.Escape);
        // Checked beside the ball count at the end, so a shot that cost a ball without leaving one
        // in the scene would show too.
        int budget = CannonController.totalBalls;

        Vector2 from = level.TablePoint - new Vector2(0, 200), to = level.TablePoint;
        // Press, move and release make the drag that the flick modes fire on; the tap after it is
        // for the modes that fire on a plain tap.
        level.Press(from);
        level.MovePointer(Vector2.Lerp(from, to, 0.5f));
        level.Release(to);
        level.Tap(new Vector2(20, 20));
        level.Step(5);

        Assert.Empty(level.Balls());
        Assert.Equal(budget, CannonController.totalBalls);
    }

    [Fact]
    public void Settings_open_over_the_pause_esc_closes_them_first_and_the_menu_button_leaves_with_time_running()
    {
        level.Step(2);
        // P pauses as Esc does.
        Key(Engine.Input.Key.P);
        level.TapElement("PauseCanvas/PausePanel/Card/SettingsButton");
        Assert.True(level.Object("PauseCanvas/SettingsPanel").ActiveSelf);
        // The shown panel is the menu's: the way to shoot chosen here is the player's choice.
        level.TapElement("PauseCanvas/SettingsPanel/Card/Modes/Flick");
        // Open picked RayShoot for this run, so SwipeShoot here shows that the player's choice
        // replaces such a pick.
        Assert.Equal(ShootMode.SwipeShoot, ShootModeChoice.Current(level.Runtime));

        Key(Engine.Input.Key.Escape);
        Assert.False(level.Object("PauseCanvas/SettingsPanel").ActiveSelf);
        Assert.True(Pause.IsPaused, "the first Esc only closes the settings");

        level.TapElement("PauseCanvas/PausePanel/Card/SoundButton");
        Assert.True(level.Sound.IsMuted);
        // The label and icon are read after a further frame, while the mute itself holds at once.
        level.Step();
        Assert.Equal("SOUND OFF", level.Object("PauseCanvas/PausePanel/Card/SoundButton/Label").GetComponent<Text>()!.text);
        Assert.Equal("ui/sound_off.png", level.Object("PauseCanvas/PausePanel/Card/SoundButton/Icon").GetComponent<Image>()!.sprite?.Path);

        level.TapElement("PauseCanvas/PausePanel/Card/MenuButton");
        level.Step();
        Assert.Equal("Menu", level.Runtime.ActiveSceneName);
        // The scale belongs to the runtime and outlives the scene, so a pause left at 0 would
        // freeze the menu.
        Assert.Equal(1f, level.Runtime.Time.TimeScale);
    }

    [Fact]
    public void A_pause_outlasts_the_window_coming_back_and_esc_does_nothing_while_something_else_holds_time()
    {
        level.Step(2);
        Key(Engine.Input.Key.Escape);
        window.Show(false);
        level.Step(2);
        window.Show(true);
        // Checked before any step: the window's handler has just asked for 1, and the pause must
        // hold 0 at once, then still hold it two frames later.
        Assert.Equal(0f, level.Runtime.Time.TimeScale);
        level.Step(2);
        Assert.Equal(0f, level.Runtime.Time.TimeScale);
        Key(Engine.Input.Key.Escape);
        Assert.Equal(1f, level.Runtime.Time.TimeScale);

        // Hiding sets the scale to 0 with no pause open. If Esc opened one now, the game would
        // stay stopped after the window came back, and the last assertion would fail.
        window.Show(false);
        Key(Engine.Input.Key.Escape);
        Assert.False(Pause.IsPaused, "a hidden game is stopped already");
        window.Show(true);
        Assert.Equal(1f, level.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_pause_panel_follows_a_resized_window()
    {
        level.Step(2);
        Key(Engine.Input.Key.Escape);
        // Resized while paused, so the layout has to follow although game time stands still.
        level.Runtime.Screen.Resize(1280, 720);
        level.Step();

        UiRect backdrop = Panel.GetComponent<RectTransform>()!.ScreenRect;
        Assert.Equal((1280f, 720f), (backdrop.Width, backdrop.Height));
        UiRect card = level.Object("PauseCanvas/PausePanel/Card").GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(card.Height <= 720 && card.Y >= 0, "the card fits the window");
    }

    [Fact]
    public void The_practice_range_pauses_too_its_sweep_standing_still()
    {
        // Swaps the wave for the practice scene, which is opened without the fake window.
        level.Dispose();
        level = new LevelHost("Practice");
        level.Step(20);
        Transform crosshair = level.Object("Crosshair").Transform;
        Key(Engine.Input.Key.Escape);
        // Taken after the Esc frame; the last assertion shows the crosshair does move when time
        // runs, so its stillness here comes from the pause.
        Vector3 at = crosshair.Position;
        level.Tap(new Vector2(100, 400));
        level.Step(30);

        Assert.True(Pause.IsPaused);
        Assert.Equal(at, crosshair.Position);
        Assert.False(level.Object("Range").GetComponent<TargetController>()!.firsttap, "the tap went to the pause panel");

        Key(Engine.Input.Key.Escape);
        level.Step(10);
        Assert.NotEqual(at, crosshair.Position);
    }
}
