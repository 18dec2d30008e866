using System.Numerics;
using System.Reflection;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Engine.Hosting;

/// <summary>
/// Runs a game without a window: a fixed frame time, scripted input at given frames, storage in a folder
/// (a fresh temporary one unless given). For tests and for the command line's --headless mode.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SortedDictionary<long, List<InputEvent>> script = [];
    private readonly bool ownsDirectory;

    public HeadlessHost(HeadlessOptions options)
    {
        ownsDirectory = options.DataDirectory is null;
        DataDirectory = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "cannonfall-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Capture = new CaptureLogSink();
        var log = new GameLog([Capture, .. options.ExtraSinks]);
        FrameTime = options.FrameTime;
        Runtime = new GameRuntime(new RuntimeOptions
        {
            DataDirectory = DataDirectory,
            Seed = options.Seed,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Log = log,
            Registry = ComponentRegistry.ForAssemblies([.. options.ComponentAssemblies]),
            Scenes = options.SceneDirectory is null ? null : new SceneCatalog(options.SceneDirectory),
            AssetDirectory = options.AssetDirectory,
        });
    }

    public GameRuntime Runtime { get; }
    public CaptureLogSink Capture { get; }
    public string DataDirectory { get; }
    public float FrameTime { get; set; }

    /// <summary>The number of the next frame to run (the first is 1, matching <see cref="Clock.FrameCount"/>).</summary>
    public long NextFrame => Runtime.Time.FrameCount + 1;

    /// <summary>Queues an input event for frame <paramref name="frame"/> (screen pixels, bottom-left origin).</summary>
    public void At(long frame, InputEvent e)
    {
        if (!script.TryGetValue(frame, out List<InputEvent>? list)) script[frame] = list = [];
        list.Add(e);
    }

    /// <summary>Queues an event for the next frame to run.</summary>
    public void Next(InputEvent e) => At(NextFrame, e);

    /// <summary>A press and release at one point in the next frame (counts as a press).</summary>
    public void Tap(Vector2 screen)
    {
        Next(InputEvent.Move(screen.X, screen.Y));
        Next(InputEvent.Down(screen.X, screen.Y));
        At(NextFrame + 1, InputEvent.Up(screen.X, screen.Y));
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            long frame = NextFrame;
            if (script.Remove(frame, out List<InputEvent>? events))
                foreach (InputEvent e in events) Runtime.Input.Apply(e);
            Runtime.RunFrame(FrameTime);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (checked after each frame) or the limit is reached.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Step();
            if (done()) return true;
        }
        return false;
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of unscaled time.</summary>
    public void RunSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    public void Dispose()
    {
        Runtime.Dispose();
        if (ownsDirectory)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
        }
    }
}

public sealed record HeadlessOptions
{
    public string? DataDirectory { get; init; }
    public string? SceneDirectory { get; init; }
    public string? AssetDirectory { get; init; }
    public int Seed { get; init; } = 1;
    public float FrameTime { get; init; } = 1f / 60f;
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];
    public IReadOnlyList<ILogSink> ExtraSinks { get; init; } = [];
}
