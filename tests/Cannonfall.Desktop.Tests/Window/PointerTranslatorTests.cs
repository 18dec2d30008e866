/*
 * Checks how PointerTranslator turns one PointerSample per frame into engine input events. The
 * translator remembers the last position and whether the button is held, so a test sends its
 * samples through one instance in frame order, and what a sample yields depends on those before
 * it. Most tests compare the button events alone, through Kinds; the last passes the events on to
 * a HeadlessHost and reads what a FrameRecorder component saw.
 */
using System.Numerics;
using Cannonfall.Desktop.Input;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Input;

namespace Cannonfall.Desktop.Tests.Window;

public sealed class PointerTranslatorTests
{
    private const int Height = 960;

    /// <summary>
    /// X stays and y is taken from the height: 960 - 10.25 = 949.75. These values are exact in a
    /// float, so plain equality holds.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 960f)]
    [InlineData(0f, 960f, 0f, 0f)]
    [InlineData(270f, 480f, 270f, 480f)]
    [InlineData(539.5f, 10.25f, 539.5f, 949.75f)]
    public void Window_pixels_from_the_top_left_become_screen_pixels_from_the_bottom_left(float wx, float wy, float sx, float sy)
        => Assert.Equal(new Vector2(sx, sy), PointerTranslator.ToScreen(new Vector2(wx, wy), Height));

    /// <summary>
    /// Moves are dropped because a new translator's first sample also reports its position, which
    /// would blur the button sequence.
    /// </summary>
    private static List<InputEventKind> Kinds(PointerTranslator t, PointerSample s)
    {
        var events = new List<InputEvent>();
        t.Translate(s, Height, events);
        return events.Where(e => e.Kind != InputEventKind.PointerMove).Select(e => e.Kind).ToList();
    }

    private static readonly Vector2 At = new(100, 200);

    [Fact]
    public void A_press_held_over_frames_gives_one_down_then_one_up()
    {
        var t = new PointerTranslator();
        Assert.Equal([InputEventKind.PointerDown], Kinds(t, new PointerSample(At, Down: true, Pressed: true, Released: false)));
        Assert.Empty(Kinds(t, new PointerSample(At, Down: true, Pressed: false, Released: false)));
        Assert.Equal([InputEventKind.PointerUp], Kinds(t, new PointerSample(At, Down: false, Pressed: false, Released: true)));
        Assert.Empty(Kinds(t, new PointerSample(At, Down: false, Pressed: false, Released: false)));
    }

    /// <summary>
    /// Either flag alone is enough. With the button up at the end of the frame, a press implies its
    /// release, and a release implies a press that no earlier sample showed.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_press_and_release_inside_one_frame_still_gives_a_down_and_an_up(bool pressed, bool released)
    {
        var t = new PointerTranslator();
        Assert.Equal([InputEventKind.PointerDown, InputEventKind.PointerUp], Kinds(t, new PointerSample(At, Down: false, pressed, released)));
        Assert.False(t.Held);
    }

    [Fact]
    public void A_release_and_new_press_inside_one_frame_give_an_up_then_a_down()
    {
        var t = new PointerTranslator();
        // Leaves the button held. From that state a sample with both flags and the button down can
        // only mean let go, then pressed again, hence the up first.
        Kinds(t, new PointerSample(At, Down: true, Pressed: true, Released: false));
        Assert.Equal([InputEventKind.PointerUp, InputEventKind.PointerDown], Kinds(t, new PointerSample(At, Down: true, Pressed: true, Released: true)));
        Assert.True(t.Held);
    }

    [Fact]
    public void Button_state_alone_is_enough_when_raylib_sets_no_flag()
    {
        // With no flags, the change of Down against the held state gives the event: up to down is
        // a press, down to up a release.
        var t = new PointerTranslator();
        Assert.Equal([InputEventKind.PointerDown], Kinds(t, new PointerSample(At, Down: true, Pressed: false, Released: false)));
        Assert.Equal([InputEventKind.PointerUp], Kinds(t, new PointerSample(At, Down: false, Pressed: false, Released: false)));
    }

    [Fact]
    public void The_pointer_moves_only_when_its_position_changes_and_presses_carry_the_screen_position()
    {
        var t = new PointerTranslator();
        var events = new List<InputEvent>();
        t.Translate(new PointerSample(new Vector2(10, 20), false, false, false), Height, events);
        t.Translate(new PointerSample(new Vector2(10, 20), false, false, false), Height, events);
        t.Translate(new PointerSample(new Vector2(30, 40), true, true, false), Height, events);
        // The repeated position adds nothing, so three samples give two moves: 960 - 20 = 940 and
        // 960 - 40 = 920. The move comes before the press of the same sample, so the pointer is
        // already in place when the button goes down.
        Assert.Equal(
            [new InputEvent(InputEventKind.PointerMove, new Vector2(10, 940)), new InputEvent(InputEventKind.PointerMove, new Vector2(30, 920)),
             new InputEvent(InputEventKind.PointerDown, new Vector2(30, 920))],
            events);
    }

    [Fact]
    public void The_engine_counts_a_click_inside_one_frame_as_a_press_at_the_converted_point()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = Height });
        var seen = host.Runtime.CreateObject("Probe").AddComponent<FrameRecorder>();
        var t = new PointerTranslator();
        var events = new List<InputEvent>();
        t.Translate(new PointerSample(new Vector2(200, 300), Down: false, Pressed: true, Released: true), Height, events);
        // Both events are queued before the single Step, so the component has one frame in which
        // to see the down and the up.
        foreach (InputEvent e in events) host.Next(e);
        host.Step();
        Assert.True(seen.SawPointerDown);
        Assert.True(seen.SawPointerUp);
        // 960 - 300 = 660; the host's ScreenHeight and the translator's height must agree for this
        // to hold.
        Assert.Equal(new Vector2(200, 660), seen.Position);
    }
}
