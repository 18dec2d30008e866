using Cannonfall.Engine.Core;

namespace Cannonfall.Engine.Hosting;

/// <summary>
/// The one frame driver every host uses (the window, the headless runner, the headless host of tests, benchmarks): it
/// asks the feeds for the frame's input, hands it to the runtime, lets the recorder write it down, and runs the
/// runtime's frame (see <see cref="GameRuntime"/> for what a frame does). The host brings its own clock (the frame
/// time it passes) and its own feeds. Main loop only.
/// </summary>
public sealed class FrameDriver
{
    private readonly List<IInputFeed> feeds = [];
    private readonly FrameInput input;

    /// <summary>A driver of <paramref name="runtime"/> with no feeds yet.</summary>
    public FrameDriver(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        input = new FrameInput(runtime);
    }

    /// <summary>The runtime this driver runs.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>The number of the next frame to run; the first is 1.</summary>
    public long NextFrame => Runtime.Time.FrameCount + 1;

    /// <summary>Writes every frame's input and length to a replay file, when set.</summary>
    public SessionRecorder? Recorder { get; set; }

    /// <summary>Adds a feed; feeds are asked in the order they were added.</summary>
    public void AddFeed(IInputFeed feed)
    {
        ArgumentNullException.ThrowIfNull(feed);
        feeds.Add(feed);
    }

    /// <summary>
    /// Runs one frame of <paramref name="frameTime"/> unscaled seconds (unless a feed sets another): the feeds add the
    /// frame's input, it is applied to <see cref="GameRuntime.Input"/> in order, recorded, and the frame runs.
    /// </summary>
    public void RunFrame(float frameTime)
    {
        input.Begin(NextFrame, frameTime);
        for (int i = 0; i < feeds.Count; i++) feeds[i].Feed(input);
        List<Input.InputEvent> events = input.EventList;
        for (int i = 0; i < events.Count; i++) Runtime.Input.Apply(events[i]);
        Recorder?.Record(input);
        Runtime.RunFrame(input.FrameTime);
    }
}
