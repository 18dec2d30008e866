using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;

namespace Cannonfall.Desktop.Tests;

/// <summary>A window for <see cref="WindowLoop"/> without a display: never closed, 1/60 s a frame, feeding no input (a
/// test may act at the start of a frame through <see cref="OnFrame"/>) and drawing nothing (a test may look at the game
/// at each picture through <see cref="OnDraw"/>).</summary>
internal sealed class WindowWithoutDisplay : IGameWindow, IInputFeed
{
    public bool CloseRequested => false;
    public int Width => 540;
    public int Height => 960;
    public float FrameSeconds => HeadlessRunner.FrameTime;

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames whose picture was skipped.</summary>
    public List<long> Skipped { get; } = [];

    /// <summary>Called at the start of each frame, with its number.</summary>
    public Action<long, GameRuntime>? OnFrame { get; init; }

    /// <summary>Called for each picture, with the number of the frame it shows.</summary>
    public Action<long, GameRuntime>? OnDraw { get; init; }

    public void Feed(FrameInput frame)
    {
        Frames++;
        OnFrame?.Invoke(frame.Frame, frame.Runtime);
    }

    // Never resized by hand: nothing to give back.
    public void Resize(int width, int height) => _ = (width, height);

    // Always shown: nothing to tell the game.
    public void BeforeFrame(GameRuntime runtime) => _ = runtime;

    // No sound device and no fullscreen key to serve.
    public void AfterFrame(GameRuntime runtime) => _ = runtime;

    public void SkipDraw() => Skipped.Add(Frames);

    public bool Draw(GameRuntime runtime, string? screenshot, TextWriter stderr)
    {
        OnDraw?.Invoke(Frames, runtime);
        return screenshot is null;
    }
}
