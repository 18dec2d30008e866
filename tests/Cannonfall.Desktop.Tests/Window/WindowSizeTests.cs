/*
 * Runs WindowLoop against a scripted window to check that a size below 270x480 is answered with a
 * request for the smallest one, and that the game is never laid out at the small size.
 * DraggedWindow keeps two records while the loop runs: the sizes asked of it and the runtime's
 * screen size before each frame. The test reads both after the loop ends. A last test holds the
 * size option of the command line to the same minimum.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;

namespace Cannonfall.Desktop.Tests.Window;

/// <summary>The smallest window: what --window refuses, and a window the player makes smaller by hand.</summary>
public sealed class WindowSizeTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cannonfall-size-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit makes a new instance for each test, so this and Dispose reset ProcessState around each
    /// case and one run's state does not reach the next.
    /// </summary>
    public WindowSizeTests() => ProcessState.Reset();

    public void Dispose()
    {
        ProcessState.Reset();
        // A folder that was never created also lands in the catch, since
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A window the test drags to other sizes at given frames; it takes a size asked for one frame later, as a
    /// window system does.</summary>
    private sealed class DraggedWindow(Dictionary<int, (int W, int H)> drags) : IGameWindow, IInputFeed
    {
        private (int W, int H)? asked;
        private int frame;

        public List<(int W, int H)> Asked { get; } = [];
        public List<(int W, int H)> Laid { get; } = [];
        public bool CloseRequested => false;
        public int Width { get; private set; } = 540;
        public int Height { get; private set; } = 960;
        public float FrameSeconds => 1f / 60f;

        public void Feed(FrameInput input) => _ = input;

        public void Resize(int width, int height)
        {
            asked = (width, height);
            Asked.Add((width, height));
        }

        public void BeforeFrame(GameRuntime runtime) => Laid.Add((runtime.Screen.Width, runtime.Screen.Height));

        public void AfterFrame(GameRuntime runtime)
        {
            frame++;
            // The size asked for is applied first and the drag second, so a drag in the same frame
            // wins. A drag listed for frame 5 is seen by the loop from the next frame on.
            if (asked is { } a) (Width, Height) = a;
            asked = null;
            if (drags.TryGetValue(frame, out var d)) (Width, Height) = d;
        }

        // No picture is looked at here, drawn or kept.
        public void SkipDraw() { }

        public bool Draw(GameRuntime runtime, string? screenshot, TextWriter stderr) => true;
    }

    [Theory]
    [InlineData(200, 300, 270, 480)]
    [InlineData(269, 960, 270, 960)]
    [InlineData(1280, 400, 1280, 480)]
    [InlineData(100, 1560, 270, 1560)]
    public void A_window_made_smaller_by_hand_gets_the_smallest_size_back_and_the_game_never_lays_out_below_it(int w, int h, int backW, int backH)
    {
        // Frame 5 makes the window too small and frame 12 makes it large enough again. The second
        // drag must be left alone, so the last layout is 720x1280.
        var window = new DraggedWindow(new() { [5] = (w, h), [12] = (720, 1280) });
        var options = new LaunchOptions { Scene = "Menu", Frames = 20, DataDirectory = folder };
        using (GameSession session = GameSession.Open(options, null, window.Width, window.Height, window))
            Assert.Equal(0, WindowLoop.Run(session, window, null, TextWriter.Null));

        // Distinct allows repeated requests as long as they name one size. Each side is raised on
        // its own: 1280x400 becomes 1280x480 and keeps its width.
        Assert.Equal([(backW, backH)], window.Asked.Distinct());
        Assert.All(window.Laid, s => Assert.False(WindowSize.IsBelowMinimum(s.W, s.H), $"laid out at {s.W}x{s.H}"));
        Assert.Contains((backW, backH), window.Laid);
        Assert.Equal((720, 1280), window.Laid[^1]);
    }

    [Theory]
    [InlineData("270x480", null)]
    [InlineData("269x480", "269x480 is smaller than the smallest window, 270x480")]
    [InlineData("540x479", "540x479 is smaller than the smallest window, 270x480")]
    public void Window_takes_no_size_below_the_smallest(string text, string? why)
        => Assert.Equal(why, CommandLine.ParseWindow(text, out _, out _));
}
