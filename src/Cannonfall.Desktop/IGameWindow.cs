using Cannonfall.Engine.Core;

namespace Cannonfall.Desktop;

/// <summary>What <see cref="WindowLoop"/> needs of a window: <see cref="RaylibWindow"/> is the real one; a test brings
/// one without a display to run the same loop.</summary>
public interface IGameWindow
{
    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The drawable size in pixels now.</summary>
    int Width { get; }

    /// <inheritdoc cref="Width"/>
    int Height { get; }

    /// <summary>Real seconds the last frame took.</summary>
    float FrameSeconds { get; }

    /// <summary>Asks for a new drawable size in pixels (the loop does when the player made the window smaller than
    /// <see cref="WindowSize"/>'s smallest); it takes effect when the window system allows, at the latest a few frames on.</summary>
    void Resize(int width, int height);

    /// <summary>Before each frame runs: what the window tells the game of itself (shown, hidden).</summary>
    void BeforeFrame(GameRuntime runtime);

    /// <summary>After each frame ran: sound, and what the player asked of the window itself (F11).</summary>
    void AfterFrame(GameRuntime runtime);

    /// <summary>In place of <see cref="Draw"/> after a frame that ended with a scene load: the picture stays as it was,
    /// and the window takes in the input that came meanwhile, so the next frame reads new input, not this frame's again.</summary>
    void SkipDraw();

    /// <summary>Draws the world and the interface; with <paramref name="screenshot"/>, also writes the picture there as a
    /// PNG, and returns false, with one line on <paramref name="stderr"/>, when it cannot.</summary>
    bool Draw(GameRuntime runtime, string? screenshot, TextWriter stderr);
}
