using Cannonfall.Engine.Core;
using Cannonfall.Engine.Logging;
using Cannonfall.Engine.Scenes;
using Cannonfall.Platform;
using Cannonfall.Shooting;

namespace Cannonfall.Desktop;

/// <summary>Builds the runtime both hosts share: logs, data folder, scenes, components, platform services, first scene.</summary>
public static class GameLauncher
{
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
        var log = new GameLog([new ConsoleLogSink(), new FileLogSink(Path.Combine(options.DataDirectory, "cannonfall.log")), .. extraSinks]);
        var runtime = new GameRuntime(new RuntimeOptions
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
        runtime.Services.Register<IVibration>(options.Headless ? new RecordingVibration() : new DesktopVibration(runtime));
        if (options.ShootMode is { } mode) ShootModeChoice.PickForThisRun(runtime, mode);
        try
        {
            string scene = options.Scene;
            bool isPath = scene.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || scene.Contains('/') || scene.Contains('\\');
            if (isPath && !File.Exists(scene)) throw new LaunchException($"--scene: file '{scene}' does not exist");
            if (!isPath && !runtime.Scenes!.Contains(scene))
                throw new LaunchException($"--scene: no scene named '{scene}' (known: {string.Join(", ", runtime.Scenes.Names)})");
            runtime.LoadSceneNow(isPath ? Path.GetFullPath(scene) : scene);
        }
        catch (SceneLoadException e)
        {
            runtime.Dispose();
            throw new LaunchException($"scene failed to load: {e.Message}", e);
        }
        catch
        {
            runtime.Dispose();
            throw;
        }
        return runtime;
    }
}
