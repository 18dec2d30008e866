/*
 * Builds the game around fake services and keeps those fakes at hand, so a test can drive the
 * platform side and read what the game asked of it. The constructor resets the process statics,
 * creates the host, registers the services and then loads the scene; Step advances frames
 * afterwards. Dispose resets the statics again, so worlds must not overlap.
 */
using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;
using Cannonfall.Platform;
using Cannonfall.PlayerState;
using Cannonfall.Tests.Support;

namespace Cannonfall.Tests.Services;

/// <summary>
/// A real scene of the game (the menu by default) in a headless host whose services are the test's fakes, registered
/// before the scene loads, as the launcher registers the real ones. The process statics start fresh.
/// </summary>
public sealed class ServiceWorld : IDisposable
{
    public static readonly Uri Server = new("https://data.example.test/");
    public const string DefaultKey = "Q7RMZ2K9WD4XHC6TPB8NLF3VJ5GSA1EY";

    public ServiceWorld(string? dataDirectory = null, IDeviceFacts? device = null, ServiceSettings? settings = null, string scene = "Menu", bool load = true)
    {
        ProcessState.Reset();
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataDirectory = dataDirectory,
            SceneDirectory = LevelHost.SceneDirectory,
            AssetDirectory = Path.Combine(AppContext.BaseDirectory, "assets"),
            ComponentAssemblies = [GameAssembly.Assembly],
        });
        ServiceRegistry services = Runtime.Services;
        services.Register(settings ?? new ServiceSettings { ServerBase = Server, DefaultAttributionKey = DefaultKey });
        services.Register(device ?? new FakeDevice());
        // The fakes exist by now because property initialisers run before the constructor's body.
        services.Register<IHttpRequests>(Http);
        services.Register<IAnalyticsClient>(Analytics);
        services.Register<IRemoteConfig>(Remote);
        services.Register<IAttributionService>(Attribution);
        services.Register<ISocialClient>(Social);
        // With load false a test can still seed saved values or register another service before
        // the scene's start-up code reads them.
        if (load) Runtime.LoadSceneNow(scene);
    }

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public SavedState Saved => SavedState.Of(Runtime);
    public RecordingHttp Http { get; } = new();
    public ScriptedAnalytics Analytics { get; } = new();
    public ScriptedRemoteConfig Remote { get; } = new();
    public RecordingAttribution Attribution { get; } = new();
    public ScriptedSocialClient Social { get; } = new();
    public IReadOnlyList<string> Log => Host.Capture.Lines;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        // Iterates over a copy, since destroying roots may change the list being walked. The frame
        // of zero length then runs while the host still exists.
        foreach (SceneObject root in Runtime.RootObjects.ToArray()) Runtime.Destroy(root);
        Host.Driver.RunFrame(0f);
        Host.Dispose();
        ProcessState.Reset();
    }
}
