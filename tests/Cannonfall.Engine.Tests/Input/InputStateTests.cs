/*
 * Tests what game code reads from InputState when events are scheduled on chosen frames of a
 * headless world. A Probe's onFrame hook samples the input once per frame into a list, which is
 * then compared with the expected sequence. Events must be scheduled before the world is stepped,
 * and hooks set before then too, or the early frames would be missed.
 */
using System.Globalization;
using System.Numerics;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Tests.Fixtures;

namespace Cannonfall.Engine.Tests.Input;

/// <summary>The primary pointer as seen by game code: went down / up this frame, held, and touch 0 with its phases.</summary>
public sealed class InputStateTests
{
    /// <summary>Runs <paramref name="frames"/> frames of a script "FRAME down|up|move X Y; ..." and reads the input in each frame's Update.</summary>
    private static List<string> Observe(string script, int frames)
    {
        using var world = new TestWorld();
        Probe reader = world.MakeProbe("Reader");
        var seen = new List<string>();
        reader.onFrame = p =>
        {
            InputState input = p.Runtime.Input;
            // Touch 0 is read only when a touch exists; otherwise a dash stands in its place. Only
            // x is shown, so y in the scripts has no effect on the result.
            string touch = input.TouchCount == 0 ? "-" : $"{input.GetTouch(0).Phase}@{input.GetTouch(0).Position.X}";
            // D, U and H mean went down, went up and held. Trim drops the leading space when no
            // flag is set, giving "Ended@12" rather than " Ended@12".
            seen.Add($"{(input.PointerWentDown ? "D" : "")}{(input.PointerWentUp ? "U" : "")}{(input.PointerHeld ? "H" : "")} {touch}".Trim());
        };
        foreach (string part in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] f = part.Split(' ');
            long frame = long.Parse(f[0], CultureInfo.InvariantCulture);
            float x = float.Parse(f[2], CultureInfo.InvariantCulture), y = float.Parse(f[3], CultureInfo.InvariantCulture);
            // Any word other than down or up counts as a move, so a misspelt one would not be
            // reported.
            world.Host.At(frame, f[1] switch
            {
                "down" => InputEvent.Down(x, y),
                "up" => InputEvent.Up(x, y),
                _ => InputEvent.Move(x, y),
            });
        }
        world.Step(frames);
        return seen;
    }

    /// <summary>
    /// In the last row the pointer goes down, up and down again within frame 1. All three flags are
    /// set, and the touch begins at 15 and stays held, because the final press has no release. In
    /// the row before, the new press on frame 2 takes the place of the first touch's Ended report.
    /// </summary>
    [Theory]
    [InlineData("1 down 10 0; 2 move 20 0; 4 up 30 0", "DH Began@10|H Moved@20|H Stationary@20|U Ended@30|-")]
    [InlineData("1 move 10 0; 2 move 20 0", "-|-")]
    // A quick click: down and up in one frame still ends touch 0, in the next frame, where it was let go.
    [InlineData("2 down 10 0; 2 up 12 0", "-|DU Began@12|Ended@12|-")]
    [InlineData("1 down 10 0; 1 up 10 0; 2 move 50 0", "DU Began@10|Ended@10|-")]
    // A second quick click right after the first begins a new touch.
    [InlineData("1 down 10 0; 1 up 10 0; 2 down 20 0; 2 up 20 0", "DU Began@10|DU Began@20|Ended@20|-")]
    [InlineData("1 down 10 0; 1 up 10 0; 1 down 15 0", "DUH Began@15|H Stationary@15|H Stationary@15")]
    public void The_pointer_and_touch_0_report_each_frame_of_a_press(string script, string expected)
    {
        // The number of frames to run is the number of parts in the expected text, one per frame.
        List<string> seen = Observe(script, expected.Split('|').Length);

        Assert.Equal(expected, string.Join("|", seen));
    }

    [Fact]
    public void Touch_0_moves_report_their_delta_since_the_last_frame()
    {
        using var world = new TestWorld();
        Probe reader = world.MakeProbe("Reader");
        var deltas = new List<Vector2>();
        reader.onFrame = p => { if (p.Runtime.Input.TouchCount > 0) deltas.Add(p.Runtime.Input.GetTouch(0).DeltaPosition); };
        world.Host.At(1, InputEvent.Down(10, 10));
        world.Host.At(2, InputEvent.Move(15, 12));
        world.Host.At(3, InputEvent.Move(25, 12));
        world.Host.At(4, InputEvent.Up(25, 12));

        world.Step(4);

        // The first frame has no earlier position to differ from, so its delta is zero. The
        // release adds a fourth entry because the touch still counts in the frame it ends, and it
        // ends where it last was.
        Assert.Equal([Vector2.Zero, new Vector2(5, 2), new Vector2(10, 0), Vector2.Zero], deltas);
    }

    [Fact]
    public void A_key_counts_as_down_in_the_frame_it_went_down_only()
    {
        using var world = new TestWorld();
        Probe reader = world.MakeProbe("Reader");
        var seen = new List<string>();
        reader.onFrame = p => seen.Add($"{p.Runtime.Input.KeyWentDown(Key.Space)}/{p.Runtime.Input.KeyHeld(Key.Space)}");
        world.Host.At(1, InputEvent.KeyPress(Key.Space));
        world.Host.At(3, InputEvent.KeyRelease(Key.Space));
        world.Host.At(4, InputEvent.KeyPress(Key.Space));
        world.Host.At(4, InputEvent.KeyRelease(Key.Space));

        world.Step(5);

        // Each entry is went down/held. On frame 4 the key is pressed and released at once, so it
        // counts as gone down though it is no longer held when the frame is read.
        Assert.Equal(["True/True", "False/True", "False/False", "True/False", "False/False"], seen);
    }
}
