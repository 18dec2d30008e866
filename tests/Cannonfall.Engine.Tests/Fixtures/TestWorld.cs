using Cannonfall.Engine.Core;
using Cannonfall.Engine.Hosting;

namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>
/// A headless game over a fresh temporary folder (data/ and scenes/), with this assembly's fixture
/// components registered and a <see cref="Journal"/> service.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(float frameTime = 1f / 60f, string? dataDirectory = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "cannonfall-test-" + Guid.NewGuid().ToString("N"));
        SceneDirectory = Path.Combine(Root, "scenes");
        Directory.CreateDirectory(SceneDirectory);
        Host = new HeadlessHost(new HeadlessOptions
        {
            DataDirectory = dataDirectory ?? Path.Combine(Root, "data"),
            SceneDirectory = SceneDirectory,
            FrameTime = frameTime,
            ComponentAssemblies = [typeof(TestWorld).Assembly],
        });
        Runtime.Services.Register(Journal);
    }

    public string Root { get; }
    public string SceneDirectory { get; }
    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public Journal Journal { get; } = new();

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>An active object (a root, or under <paramref name="parent"/>) with a probe; the probe is created at once,
    /// so it journals under the object's name.</summary>
    public Probe MakeProbe(string name, Transform? parent = null) => MakeProbe<Probe>(name, parent);

    public T MakeProbe<T>(string name, Transform? parent = null) where T : Probe, new()
        => Runtime.CreateObject(name, parent).AddComponent<T>();

    /// <summary>Writes scenes/NAME.json and returns its path.</summary>
    public string WriteScene(string name, string json)
    {
        string path = Path.Combine(SceneDirectory, name + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
