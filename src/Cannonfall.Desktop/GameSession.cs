using System.Globalization;
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Engine.Logging;
using Cannonfall.Flow;

namespace Cannonfall.Desktop;

/// <summary>
/// One run of the game as the command line asked for it, the same for both hosts: the runtime
/// (<see cref="GameLauncher.Create"/>), its <see cref="FrameDriver"/> with the feeds in their order (the window's own
/// input first when there is a window, then --replay, then --autoplay), the --record recorder, and what happens at
/// exit. The window runner and the headless runner differ only in their clock and in drawing.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly LaunchOptions options;
    private bool servicesClosed;

    private GameSession(LaunchOptions options, GameRuntime runtime, ReplayScript? replay)
    {
        this.options = options;
        Runtime = runtime;
        Replay = replay;
        Driver = new FrameDriver(runtime);
    }

    /// <summary>The game.</summary>
    public GameRuntime Runtime { get; }

    /// <summary>The driver every frame of the run goes through.</summary>
    public FrameDriver Driver { get; }

    /// <summary>The --replay script, if one was given.</summary>
    public ReplayScript? Replay { get; }

    /// <summary>The --autoplay bot, if asked for.</summary>
    public AutoplayBot? Bot { get; private set; }

    /// <summary>Frames to run: --frames, else the replay's end, else none (a window runs until closed).</summary>
    public long? FrameLimit => options.Frames ?? Replay?.EndFrame;

    /// <summary>Reads the --replay script, if any, before anything else starts; <paramref name="followsSize"/> for a host
    /// without a window. Throws <see cref="LaunchException"/> with one line when it cannot be read or has a bad line.</summary>
    public static ReplayScript? ReadReplay(LaunchOptions options, bool followsSize)
    {
        ArgumentNullException.ThrowIfNull(options);
        return options.ReplayFile is { } file ? LoadReplay(file, followsSize) : null;
    }

    /// <summary>
    /// Opens a run on a screen of the given size, with the replay <see cref="ReadReplay"/> gave. <paramref name="hostInput"/>
    /// is the window's own input feed (none headless). Throws <see cref="LaunchException"/> with one line for standard
    /// error when the runtime cannot start (see <see cref="GameLauncher.Create"/>) or the recording cannot be made.
    /// </summary>
    public static GameSession Open(LaunchOptions options, ReplayScript? replay, int screenWidth, int screenHeight, IInputFeed? hostInput = null, params ILogSink[] extraSinks)
    {
        ArgumentNullException.ThrowIfNull(options);
        // A replay plays its session as it was: with adverts that closed by themselves, or waited for a press.
        if (options.Unattended is null && replay is not null && RecordedUnattended(replay) is { } recorded)
            options = options with { Unattended = recorded };
        GameRuntime runtime = GameLauncher.Create(options, screenWidth, screenHeight, extraSinks);
        var session = new GameSession(options, runtime, replay);
        try
        {
            if (hostInput is not null) session.Driver.AddFeed(hostInput);
            if (replay is not null) session.Driver.AddFeed(replay);
            if (options.Autoplay)
            {
                session.Bot = new AutoplayBot(runtime, options.Seed);
                session.Driver.AddFeed(session.Bot);
            }
            if (options.RecordFile is { } record) session.Driver.Recorder = StartRecording(options, record, runtime.Log);
        }
        catch
        {
            session.Dispose();
            throw;
        }
        return session;
    }

    /// <summary>
    /// The end of a run: the services closed, the last save, the end of the recording and the state dump. Returns 0, or 1 with one line on
    /// standard error when the progress or the recording is not all on disk; a dump that cannot be written throws
    /// <see cref="LaunchException"/>.
    /// </summary>
    public int Finish(TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stderr);
        CloseServices();
        int status = GameLauncher.SaveAtExit(Runtime, stderr);
        if (Driver.Recorder is { } recorder)
        {
            recorder.Finish();
            if (recorder.Problem is { } problem)
            {
                stderr.WriteLine($"cannonfall: --record: {problem}");
                status = 1;
            }
        }
        if (options.DumpStateFile is { } dump) StateDump.Write(Runtime, dump);
        return status;
    }

    /// <summary>Closes the recording and the services (if <see cref="Finish"/> did not) and ends the runtime.</summary>
    public void Dispose()
    {
        Driver.Recorder?.Dispose();
        CloseServices();
        Runtime.Dispose();
    }

    private void CloseServices()
    {
        if (servicesClosed) return;
        servicesClosed = true;
        GameLauncher.CloseServices(Runtime);
    }

    private static ReplayScript LoadReplay(string file, bool followsSize)
    {
        try
        {
            return ReplayScript.Load(file, followsSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"--replay: cannot read '{file}': {e.Message}", e);
        }
        catch (FormatException e)
        {
            throw new LaunchException(e.Message, e);
        }
    }

    private const string UnattendedNote = "unattended: ";

    /// <summary>What a recording's header says of its session's adverts, if it says it.</summary>
    private static bool? RecordedUnattended(ReplayScript replay)
    {
        foreach (string note in replay.Notes)
            if (note.StartsWith(UnattendedNote, StringComparison.Ordinal) && bool.TryParse(note[UnattendedNote.Length..], out bool value))
                return value;
        return null;
    }

    private static SessionRecorder StartRecording(LaunchOptions options, string file, GameLog log)
    {
        string[] header =
        [
            "Cannonfall session: replay it with --replay FILE and the same --seed and --scene",
            string.Create(CultureInfo.InvariantCulture, $"--scene {options.Scene} --seed {options.Seed}"),
            // Interstitials close by themselves only when nobody is there; the replay must do as the session did.
            UnattendedNote + (options.IsUnattended ? "true" : "false"),
        ];
        try
        {
            return SessionRecorder.Create(file, log, header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new LaunchException($"--record: cannot write '{file}': {e.Message}", e);
        }
    }
}
