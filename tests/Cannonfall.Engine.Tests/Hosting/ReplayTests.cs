/*
 * Tests that a replay script drives a headless host frame by frame, and that a recorded session
 * can be parsed back into an equivalent script. Most tests attach a parsed script and then a
 * FrameLog to the host's driver, step the host, and compare the logged times and events with
 * expected ones. Feeds run in the order they are added, so the log must come after the script to
 * see its output. Frame numbers start at 1, and frames without a script line are logged too, with
 * an empty event list.
 */
using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Rendering;
using Cannonfall.Engine.Tests.UI;
using Cannonfall.Engine.UI;

namespace Cannonfall.Engine.Tests.Hosting;

/// <summary>The replay feed and the session recorder: what a script line gives a frame, and a recording that replays to
/// the same frames.</summary>
public sealed class ReplayTests
{
    /// <summary>Keeps what the feeds before it gave each frame: its time and its events.</summary>
    private sealed class FrameLog : IInputFeed
    {
        public Dictionary<long, (float Time, List<InputEvent> Events)> Frames { get; } = [];

        /// <summary>
        /// The events are copied into a new list, so the log does not depend on what later happens
        /// to the frame's own list.
        /// </summary>
        public void Feed(FrameInput frame) => Frames[frame.Frame] = (frame.FrameTime, [.. frame.Events]);
    }

    /// <summary>
    /// Attaches the script before the log and returns the log. Nothing is recorded until the caller
    /// steps the host. The source name "test" is what messages quote, as in "test:2:".
    /// </summary>
    private static FrameLog Replay(HeadlessHost host, params string[] lines)
    {
        var log = new FrameLog();
        host.Driver.AddFeed(ReplayScript.Parse(lines, "test"));
        host.Driver.AddFeed(log);
        return log;
    }

    [Fact]
    public void Events_come_on_their_frame_in_screen_pixels_scaled_from_the_script_window()
    {
        // The screen is twice the 540 by 960 script window in each direction, so 270 480 becomes
        // (540, 960). Script y runs down from the top while screen y runs up, which is why 0 0
        // becomes (0, 1920).
        using var world = new UiWorld(width: 1080, height: 1920);
        FrameLog log = Replay(world.Host, "# a press on the centre", "", "3 down 270 480", "4 up 270 480", "5 move 0 0", "5 key space",
            "6 keydown Left", "7 KEYUP left");

        world.Host.Step(7);

        Assert.Empty(log.Frames[2].Events);
        Assert.Equal([new InputEvent(InputEventKind.PointerDown, new Vector2(540, 960))], log.Frames[3].Events);
        Assert.Equal([new InputEvent(InputEventKind.PointerUp, new Vector2(540, 960))], log.Frames[4].Events);
        // A single key line yields a press and a release in the same frame, after the move that
        // stands earlier in the script. Key and event names are matched without regard to case, as
        // KEYUP left shows below.
        Assert.Equal([new InputEvent(InputEventKind.PointerMove, new Vector2(0, 1920)), InputEvent.KeyPress(Key.Space), InputEvent.KeyRelease(Key.Space)],
            log.Frames[5].Events);
        Assert.Equal([InputEvent.KeyPress(Key.Left)], log.Frames[6].Events);
        Assert.Equal([InputEvent.KeyRelease(Key.Left)], log.Frames[7].Events);
    }

    /// <summary>
    /// Besides missing or surplus words, the rows cover values that parse but are out of range:
    /// frame 0, a NaN coordinate, a negative or infinite time, a zero width and the key None. A
    /// time of zero is accepted, as a later test relies on.
    /// </summary>
    [Theory]
    [InlineData("0 down 1 1", "test:1: '0' is not a frame number")]
    [InlineData("x down 1 1", "test:1: 'x' is not a frame number")]
    [InlineData("5 down 1", "test:1: expected 'FRAME down X Y'")]
    [InlineData("5 move a b", "test:1: expected 'FRAME move X Y'")]
    [InlineData("5 up NaN 3", "test:1: expected 'FRAME up X Y'")]
    [InlineData("5 key banana", "test:1: expected 'FRAME key NAME'")]
    [InlineData("5 keydown None", "test:1: expected 'FRAME keydown NAME'")]
    [InlineData("5 tap", "test:1: expected 'FRAME tap PATH'")]
    [InlineData("5 dt -0.1", "test:1: expected 'FRAME dt SECONDS'")]
    [InlineData("5 dt Infinity", "test:1: expected 'FRAME dt SECONDS'")]
    [InlineData("5 size 540", "test:1: expected 'FRAME size W H'")]
    [InlineData("5 size 0 960", "test:1: expected 'FRAME size W H'")]
    [InlineData("5 end now", "test:1: expected 'FRAME end'")]
    [InlineData("5 jump", "test:1: unknown event 'jump'")]
    public void A_bad_line_is_refused_naming_the_source_and_line(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => ReplayScript.Parse([line], "test"));
        // Only the start is compared, so the message may go on with further detail.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_tap_presses_and_releases_the_centre_of_an_interface_element_wherever_the_layout_puts_it()
    {
        using var world = new UiWorld();
        var clicks = new List<long>();
        Button button = world.MakeButton("Shop", new Vector2(300f, 600f), new Vector2(200f, 100f));
        button.Clicked += _ => clicks.Add(world.Runtime.Time.FrameCount);
        FrameLog log = Replay(world.Host, "2 tap Canvas/Shop", "5 tap Canvas/Shop");

        // Three steps run frames 1 to 3, which covers the first tap. The next three run frames 4
        // to 6, so the move takes effect before the tap on frame 5.
        world.Host.Step(3);
        // The layout changes between the taps; the second tap follows the button.
        button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-300f, -600f);
        world.Host.Step(3);

        Assert.Equal([2L, 5L], clicks);
        // Measured after the move, so it can be compared only with the second tap. The tap's own
        // position is rounded to whole pixels, hence the rounding in the last check.
        Vector2 centre = world.CenterOf(button);
        Assert.Equal(
            [InputEventKind.PointerMove, InputEventKind.PointerDown, InputEventKind.PointerUp],
            log.Frames[5].Events.Select(e => e.Kind));
        Assert.All(log.Frames[5].Events, e => Assert.Equal(new Vector2(MathF.Round(centre.X), MathF.Round(centre.Y)), e.Position));
    }

    [Fact]
    public void A_tap_on_a_scene_object_lands_on_its_screen_point_and_one_on_nothing_is_logged_and_skipped()
    {
        using var world = new UiWorld();
        SceneObject eye = world.Runtime.CreateObject("Eye");
        // The tag marks this camera as the main one; the expected point below is projected through
        // the same camera.
        eye.Tag = Camera.MainCameraTag;
        Camera camera = eye.AddComponent<Camera>();
        SceneObject target = world.Runtime.CreateObject("Target");
        target.Transform.Position = new Vector3(1f, 0.5f, 10f);
        SceneObject hidden = world.Runtime.CreateObject("Hidden");
        hidden.SetActive(false);
        FrameLog log = Replay(world.Host, "2 tap Target", "3 tap Nobody/Here", "3 tap Hidden");

        world.Host.Step(3);

        Vector3 s = camera.WorldToScreen(target.Transform.Position);
        Assert.Contains(new InputEvent(InputEventKind.PointerDown, new Vector2(MathF.Round(s.X), MathF.Round(s.Y))), log.Frames[2].Events);
        // Both skipped taps fall on frame 3, and neither may leave even a pointer move behind. The
        // log lines carry the script line numbers 2 and 3.
        Assert.Empty(log.Frames[3].Events);
        Assert.Single(world.Host.Capture.Lines, l => l.Contains("test:2: tap \"Nobody/Here\" at frame 3 skipped: no object has that path"));
        Assert.Single(world.Host.Capture.Lines, l => l.Contains("test:3: tap \"Hidden\" at frame 3 skipped: the object is switched off"));
    }

    [Fact]
    public void Frame_times_and_sizes_hold_from_their_frame_on_and_the_end_is_known()
    {
        using var world = new UiWorld();
        // The size on frame 3 applies before the press on that frame. With the size followed,
        // screen and script window are both 270 by 480, so 135 240 needs no scaling. The second
        // end line tests that the first one counts.
        var script = ReplayScript.Parse(["2 dt 0.05", "3 size 270 480", "3 down 135 240", "4 dt 0", "9 end", "12 end"], "test", followsSize: true);
        var log = new FrameLog();
        world.Host.Driver.AddFeed(script);
        world.Host.Driver.AddFeed(log);

        world.Host.Step(5);

        // Frame 1 keeps the host's own time, 0.05 holds for frames 2 and 3, and zero holds from
        // frame 4 on.
        Assert.Equal([1f / 60f, 0.05f, 0.05f, 0f, 0f], Enumerable.Range(1, 5).Select(f => log.Frames[f].Time));
        Assert.Equal((270, 480), (world.Runtime.Screen.Width, world.Runtime.Screen.Height));
        Assert.Equal([new InputEvent(InputEventKind.PointerDown, new Vector2(135, 240))], log.Frames[3].Events);
        Assert.Equal(9, script.EndFrame);
        // A start size comes only from a size line on frame 1. Here the first is on frame 3, so
        // there is none; in the next script the later size on frame 4 does not replace the first.
        Assert.Null(script.StartSize);
        Assert.Equal((600, 1000), ReplayScript.Parse(["1 dt 0.02", "1 size 600 1000", "4 size 540 960"], "test").StartSize);
        Assert.Equal(0.05 + 0.05 + 1.0 / 60.0, world.Runtime.Time.RunningTime, 5);
    }

    [Fact]
    public void A_recorded_session_replays_to_the_same_frames_times_and_input()
    {
        using var recorded = new UiWorld();
        var writer = new StringWriter();
        var original = new FrameLog();
        // The recorder is attached before the first frame runs, so the recording covers the
        // session from frame 1.
        recorded.Host.Driver.Recorder = new SessionRecorder(writer, recorded.Runtime.Log, "memory", ["a test session"]);
        recorded.Host.Driver.AddFeed(original);
        // Uneven times and the fractional positions below show that numbers survive the trip
        // through text exactly, since the comparison at the end has no tolerance.
        float[] times = [1f / 60f, 1f / 60f, 0.0213f, 0.0099f, 1f / 30f, 0.1f];
        recorded.Host.At(2, InputEvent.Move(10.5f, 20.25f));
        recorded.Host.At(2, InputEvent.Down(10.5f, 20.25f));
        recorded.Host.At(3, InputEvent.Up(11f, 19f));
        recorded.Host.At(4, InputEvent.KeyPress(Key.Space));
        recorded.Host.At(6, InputEvent.KeyRelease(Key.Space));
        foreach (float t in times) recorded.Host.Driver.RunFrame(t);
        // Resized between frames 6 and 7, so the recording must carry the new size in time for the
        // press on frame 7.
        recorded.Runtime.Screen.Resize(600, 1000);
        recorded.Host.At(7, InputEvent.Down(300f, 1f));
        recorded.Host.Driver.RunFrame(1f / 60f);
        recorded.Host.Driver.Recorder.Finish();

        string text = writer.ToString();
        Assert.StartsWith("# a test session\n", text.ReplaceLineEndings("\n"));
        Assert.EndsWith("7 end", text.TrimEnd());

        using var replayed = new UiWorld();
        var script = ReplayScript.Parse(text.Split('\n'), "recording", followsSize: true);
        var again = new FrameLog();
        replayed.Host.Driver.AddFeed(script);
        replayed.Host.Driver.AddFeed(again);
        // Step is given no times, so the uneven ones can come only from the script.
        for (long f = 1; f <= script.EndFrame; f++) replayed.Host.Step();

        // Six timed frames and the one after the resize. Without this count, an empty log would
        // let the loop below pass.
        Assert.Equal(7, original.Frames.Count);
        foreach (var (frame, (time, events)) in original.Frames)
        {
            Assert.Equal(time, again.Frames[frame].Time);
            Assert.Equal(events, again.Frames[frame].Events);
        }
        Assert.Equal((600, 1000), (replayed.Runtime.Screen.Width, replayed.Runtime.Screen.Height));
        Assert.Equal(recorded.Runtime.Time.RunningTime, replayed.Runtime.Time.RunningTime);
    }
}
