namespace Cannonfall.Engine.Hosting;

/// <summary>
/// A source of input for the frames a <see cref="FrameDriver"/> runs: a window's mouse and keys, a replay file, a bot,
/// a test's script. Called on the main loop once per frame, before the frame runs, in the order the feeds were added
/// to the driver; a later feed sees what the earlier ones added.
/// </summary>
public interface IInputFeed
{
    /// <summary>Adds this feed's events for frame <see cref="FrameInput.Frame"/> to <paramref name="frame"/>; may also set its
    /// <see cref="FrameInput.FrameTime"/> (a replay that carries the frame times of a recorded session does).</summary>
    void Feed(FrameInput frame);
}
