/*
 * Checks ReplayScript, which parses text lines into input events and hands out those of one frame
 * through For. Positions are written for a 540 by 960 window with y running down, and come out
 * scaled to the size asked for with y running up. A bad line already fails in Parse, before any
 * frame is asked for.
 */
using System.Numerics;
using Cannonfall.Engine.Input;

namespace Cannonfall.Desktop.Tests.Window;

public sealed class ReplayScriptTests
{
    [Fact]
    public void Events_come_on_their_frame_in_screen_pixels_scaled_from_the_reference_window()
    {
        var script = ReplayScript.Parse(["# a press on the centre", "", "60 down 270 480", "66 up 270 480", "70 move 0 0", "70 key space"], "test");

        Assert.Empty(script.For(59, 540, 960));
        // Twice the reference size doubles the point: x 270 becomes 540, y 480 becomes 960.
        Assert.Equal([new InputEvent(InputEventKind.PointerDown, new Vector2(540, 960))], script.For(60, 1080, 1920));
        Assert.Equal([new InputEvent(InputEventKind.PointerUp, new Vector2(270, 480))], script.For(66, 540, 960));
        // Events of one frame keep the script's order, and a key line gives both a press and a
        // release.
        Assert.Equal(
            [new InputEvent(InputEventKind.PointerMove, new Vector2(0, 960)), InputEvent.KeyPress(Key.Space), InputEvent.KeyRelease(Key.Space)],
            script.For(70, 540, 960));
    }

    /// <summary>
    /// Frames count from 1, so 0 is refused like a word. NaN is refused as a coordinate although
    /// float parsing can accept it.
    /// </summary>
    [Theory]
    [InlineData("0 down 1 1", "test:1: '0' is not a frame number")]
    [InlineData("x down 1 1", "test:1: 'x' is not a frame number")]
    [InlineData("5 down 1", "test:1: expected 'FRAME down X Y'")]
    [InlineData("5 move a b", "test:1: expected 'FRAME move X Y'")]
    [InlineData("5 up NaN 3", "test:1: expected 'FRAME up X Y'")]
    [InlineData("5 key banana", "test:1: expected 'FRAME key NAME'")]
    [InlineData("5 jump", "test:1: unknown event 'jump'")]
    public void A_bad_line_is_refused_naming_the_file_and_line(string line, string message)
    {
        var e = Assert.Throws<LaunchException>(() => ReplayScript.Parse([line], "test"));
        Assert.StartsWith(message, e.Message);
    }
}
