using Cannonfall.Desktop.Input;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Input;
using Raylib_cs;

namespace Cannonfall.Desktop.Tests.Window;

public sealed class KeyTranslatorTests
{
    [Fact]
    public void Every_engine_key_maps_to_a_raylib_key_and_back()
    {
        foreach (Key k in Enum.GetValues<Key>().Where(k => k != Key.None))
            Assert.Equal(k, KeyTranslator.Map(KeyTranslator.ToRaylib(k)));
        Assert.Equal(Key.None, KeyTranslator.Map(KeyboardKey.Q));
    }

    [Fact]
    public void A_tap_inside_one_frame_is_a_press_the_game_sees()
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        var seen = host.Runtime.CreateObject("Probe").AddComponent<FrameRecorder>();
        var t = new KeyTranslator();
        var events = new List<InputEvent>();
        t.Translate([Key.Space], _ => false, events);
        Assert.Equal([InputEvent.KeyPress(Key.Space), InputEvent.KeyRelease(Key.Space)], events);

        foreach (InputEvent e in events) host.Next(e);
        host.Step();
        Assert.True(seen.SawSpacePressed);
        Assert.False(seen.SawSpaceHeld);
    }

    [Fact]
    public void A_held_key_goes_up_only_when_it_is_released()
    {
        var t = new KeyTranslator();
        var down = new HashSet<Key> { Key.M };
        var events = new List<InputEvent>();
        t.Translate([Key.M], down.Contains, events);
        t.Translate([], down.Contains, events);
        Assert.Equal([InputEvent.KeyPress(Key.M)], events);
        down.Clear();
        t.Translate([], down.Contains, events);
        Assert.Equal([InputEvent.KeyPress(Key.M), InputEvent.KeyRelease(Key.M)], events);
    }

    /// <summary>Frames of raylib's queue ("S" a queued press of Space) and whether Space is down after them ("+"), and
    /// the frames in which the game must see Space go down.</summary>
    [Theory]
    [InlineData("S+ S+ .+ .", "1100")]     // held for a while, let go and pressed again between two frames
    [InlineData("SS .", "10")]            // two taps inside one frame: at least one press
    [InlineData("S+ S . S", "1101")]      // pressed again while held, let go in the same frame; a tap later
    [InlineData("S . S+ .", "1010")]      // taps apart
    public void A_press_between_two_frames_is_never_lost(string frames, string pressedIn)
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        var seen = host.Runtime.CreateObject("Probe").AddComponent<FrameRecorder>();
        var t = new KeyTranslator();
        string[] steps = frames.Split(' ');
        Assert.Equal(steps.Length, pressedIn.Length);
        for (int f = 0; f < steps.Length; f++)
        {
            Key[] queue = [.. steps[f].Where(c => c == 'S').Select(_ => Key.Space)];
            bool downAfter = steps[f].EndsWith('+');
            var events = new List<InputEvent>();
            t.Translate(queue, k => k == Key.Space && downAfter, events);
            foreach (InputEvent e in events) host.Next(e);
            seen.SawSpacePressed = false;
            host.Step();
            Assert.True(pressedIn[f] == '1' == seen.SawSpacePressed, $"frame {f + 1}: Space pressed {seen.SawSpacePressed}");
            Assert.Equal(downAfter, host.Runtime.Input.KeyHeld(Key.Space));
        }
    }
}
