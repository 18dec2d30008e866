using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;

namespace Cannonfall.Engine.Hosting;

/// <summary>
/// One frame's input on its way from the feeds to the runtime: the frame's number, its length and the raw events, in
/// screen pixels with the origin at the bottom left. The driver reuses one instance for every frame; it is valid only
/// during <see cref="IInputFeed.Feed"/> and <see cref="SessionRecorder"/>'s record of the frame.
/// </summary>
public sealed class FrameInput
{
    private readonly List<InputEvent> events = new(16);

    internal FrameInput(GameRuntime runtime) => Runtime = runtime;

    /// <summary>The runtime the frame runs in (its screen size, camera and interface, for feeds that aim at something).</summary>
    public GameRuntime Runtime { get; }

    /// <summary>The number of the frame about to run; the first frame is 1, as <see cref="Clock.FrameCount"/> counts.</summary>
    public long Frame { get; private set; }

    /// <summary>Unscaled seconds the frame lasts: what the host measured or fixed, unless a feed replaced it. A negative or
    /// non-finite time runs as 0.</summary>
    public float FrameTime { get; set; }

    /// <summary>The events added so far, in order.</summary>
    public IReadOnlyList<InputEvent> Events => events;

    internal List<InputEvent> EventList => events;

    /// <summary>Adds an event for this frame.</summary>
    public void Add(in InputEvent e) => events.Add(e);

    internal void Begin(long frame, float frameTime)
    {
        Frame = frame;
        FrameTime = frameTime;
        events.Clear();
    }
}
