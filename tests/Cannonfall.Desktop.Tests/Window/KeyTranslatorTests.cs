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
}
