namespace Cannonfall.Engine.Scenes;

/// <summary>The game's scenes by name: NAME.json in one folder.</summary>
public sealed class SceneCatalog(string directory)
{
    public string Directory { get; } = directory;

    public string PathOf(string sceneName) => System.IO.Path.Combine(Directory, sceneName + ".json");

    public bool Contains(string sceneName) => File.Exists(PathOf(sceneName));

    public IEnumerable<string> Names =>
        System.IO.Directory.Exists(Directory)
            ? System.IO.Directory.EnumerateFiles(Directory, "*.json").Select(f => System.IO.Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)
            : [];
}
