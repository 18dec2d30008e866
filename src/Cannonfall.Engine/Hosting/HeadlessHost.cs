using System.Numerics;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Input;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Scenes;

namespace Cannonfall.Engine.Hosting;

/// <summary>
/// Runs a game without a window, for tests: a fixed frame time, input scripted at given frames (fed to the
/// <see cref="FrameDriver"/> first; more feeds can be added to <see cref="Driver"/>), the log captured, storage in a
/// folder (a fresh temporary one, removed at the end, unless given).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ScriptedInput script = new();
    private readonly bool ownsDirectory;

    /// <summary>Makes the game with an empty world, its log captured, and its data folder (made if missing).</summary>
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
        Driver = new FrameDriver(Runtime);
        Driver.AddFeed(script);
    }

    /// <summary>The game being run.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>The driver that runs its frames; its first feed is this host's script.</summary>
    public FrameDriver Driver { get; }

    /// <summary>Every line the game logged.</summary>
    public CaptureLogSink Capture { get; }

    /// <summary>The folder of the preferences and the lock.</summary>
    public string DataDirectory { get; }

    /// <summary>Unscaled seconds each frame lasts; may be changed between frames.</summary>
    public float FrameTime { get; set; }

    /// <summary>The number of the next frame to run (the first is 1, matching <see cref="Clock.FrameCount"/>).</summary>
    public long NextFrame => Driver.NextFrame;

    /// <summary>Queues an input event for frame <paramref name="frame"/> (screen pixels, bottom-left origin).</summary>
    public void At(long frame, InputEvent e) => script.At(frame, e);

    /// <summary>Queues an event for the next frame to run.</summary>
    public void Next(InputEvent e) => At(NextFrame, e);

    /// <summary>A press and release at one point in the next frame (counts as a press).</summary>
    public void Tap(Vector2 screen)
    {
        Next(InputEvent.Move(screen.X, screen.Y));
        Next(InputEvent.Down(screen.X, screen.Y));
        At(NextFrame + 1, InputEvent.Up(screen.X, screen.Y));
    }

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Driver.RunFrame(FrameTime);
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

    /// <summary>Ends the game (writing its preferences) and removes the temporary folder if the host made it.</summary>
    public void Dispose()
    {
        Runtime.Dispose();
        if (ownsDirectory)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException)
        {
            // A temporary folder left behind is harmless; the system clears its temporary files.
        }
        }
    }

    /// <summary>The events queued with <see cref="At"/>, fed on their frames.</summary>
    private sealed class ScriptedInput : IInputFeed
    {
        private readonly SortedDictionary<long, List<InputEvent>> events = [];

        public void At(long frame, InputEvent e)
        {
            if (!events.TryGetValue(frame, out List<InputEvent>? list)) events[frame] = list = [];
            list.Add(e);
        }

        public void Feed(FrameInput frame)
        {
            if (!events.Remove(frame.Frame, out List<InputEvent>? list)) return;
            foreach (InputEvent e in list) frame.Add(e);
        }
    }
}
