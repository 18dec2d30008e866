using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Scenes;
using Cannonfall.Engine.Storage;
using Cannonfall.Platform;
using Cannonfall.Shooting;

namespace Cannonfall.Desktop;

/// <summary>
/// Builds the runtime both hosts share: logs, data folder, scenes, components, settings, platform services, first
/// scene; and ends a run's services (<see cref="CloseServices"/>) and its save (<see cref="SaveAtExit"/>).
/// <see cref="GameSession"/> puts the frame driver and the feeds around it.
/// </summary>
public static class GameLauncher
{
    public const string LogFileName = "cannonfall.log";

    /// <summary>
    /// Makes the runtime and loads the first scene. Throws <see cref="LaunchException"/> (one line for standard error)
    /// when the data directory cannot be made or another game is using it, or when the scene does not load; a scene
    /// failure is also written to the log file, and leaves the saved progress as it was.
    /// </summary>
    public static GameRuntime Create(LaunchOptions options, int screenWidth, int screenHeight, params ILogSink[] extraSinks)
    {
        try
        {
            Directory.CreateDirectory(options.DataDirectory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchException($"--data-dir: cannot create '{options.DataDirectory}': {e.Message}", e);
        }
        var fileLog = new FileLogSink(Path.Combine(options.DataDirectory, LogFileName));
        var log = new GameLog([new ConsoleLogSink(), fileLog, .. extraSinks]);
        GameRuntime runtime;
        try
        {
            runtime = new GameRuntime(new RuntimeOptions
            {
                DataDirectory = options.DataDirectory,
                Seed = options.Seed,
                ScreenWidth = screenWidth,
                ScreenHeight = screenHeight,
                Log = log,
                Registry = ComponentRegistry.ForAssemblies(GameAssembly.Assembly),
                Scenes = new SceneCatalog(GameAssembly.SceneDirectory),
                AssetDirectory = GameAssembly.AssetDirectory,
            });
        }
        catch (DataDirectoryInUseException e)
        {
            // The other game's log is not this one's to write.
            fileLog.Dispose();
            throw new LaunchException($"--data-dir: {e.Message}", e);
        }
        // The same vibration in a window and headless, so a session recorded in one replays the same in the other.
        runtime.Services.Register<IVibration>(new DesktopVibration(runtime));
        // A run in this process starts from the statics a new process has (in-process reruns: tests, benchmarks).
        ProcessState.Reset();
        (ServiceSettings settings, HouseAdvertSettings adverts) = GameSettings.LoadAll(options.DataDirectory, options.Server, log);
        LocalServices.Register(runtime, settings, DesktopDeviceFacts.Read(options.DataDirectory, log),
            options.Headless ? null : new WindowVisibility());
        if (options.ShootMode is { } mode) ShootModeChoice.PickForThisRun(runtime, mode);
        // A headless run, or one the bot plays, has nobody to close an advert, so its adverts close by themselves.
        runtime.Services.Register(adverts with { Unattended = options.IsUnattended });
        try
        {
            string scene = options.Scene;
            bool isPath = SceneCatalog.IsPath(scene);
            if (isPath && !File.Exists(scene)) throw new LaunchException($"--scene: file '{scene}' does not exist");
            if (!isPath && !runtime.Scenes!.Contains(scene))
                throw new LaunchException($"--scene: no scene named '{scene}' (known: {string.Join(", ", runtime.Scenes.Names)})");
            runtime.LoadSceneNow(isPath ? Path.GetFullPath(scene) : scene);
        }
        catch (Exception e) when (e is SceneLoadException or LaunchException)
        {
            string why = e is SceneLoadException ? $"scene failed to load: {e.Message}" : e.Message;
            // Standard error gets the launcher's one line; the log file keeps the reason too.
            fileLog.Write(LogLevel.Error, $"The game did not start: {why}");
            CloseServices(runtime);
            runtime.Dispose();
            throw e as LaunchException ?? new LaunchException(why, e);
        }
        catch
        {
            CloseServices(runtime);
            runtime.Dispose();
            throw;
        }
        return runtime;
    }

    /// <summary>
    /// Gives the reports, events and connections still under way a short time to reach the server (the setting
    /// Server:ExitWaitSeconds, 2 s by default), then drops them, each with its log line. Called once at exit.
    /// </summary>
    public static void CloseServices(GameRuntime runtime) => runtime.Services.Get<ServiceConnections>()?.Dispose();

    /// <summary>
    /// The last save of a run: 0 when every change is on disk, otherwise 1 with one line on standard error saying why
    /// (the log and the screen have said it already, when it first happened).
    /// </summary>
    public static int SaveAtExit(GameRuntime runtime, TextWriter stderr)
    {
        PreferencesStore prefs = runtime.Prefs;
        if (prefs.Flush()) return 0;
        stderr.WriteLine($"cannonfall: the progress of this run is not saved: {prefs.SavingRefused ?? prefs.WriteProblem}");
        return 1;
    }
}
