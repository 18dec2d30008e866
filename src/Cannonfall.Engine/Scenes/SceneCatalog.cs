namespace Cannonfall.Engine.Scenes;

/// <summary>The game's scenes by name: NAME.json in one folder.</summary>
public sealed class SceneCatalog(string directory)
{
    /// <summary>The folder the scene files are in.</summary>
    public string Directory { get; } = directory;

    /// <summary>
    /// The one rule for telling a scene file from a scene name, wherever a scene is asked for (the command line, a
    /// scene load): a file ends in ".json" (any case) or names a folder ('/' or '\'); anything else is the name of a
    /// scene in the catalog.
    /// </summary>
    public static bool IsPath(string sceneNameOrPath)
    {
        ArgumentNullException.ThrowIfNull(sceneNameOrPath);
        return sceneNameOrPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
            || sceneNameOrPath.Contains('/', StringComparison.Ordinal)
            || sceneNameOrPath.Contains('\\', StringComparison.Ordinal);
    }

    /// <summary>The file of the scene named <paramref name="sceneName"/>, whether it exists or not.</summary>
    public string PathOf(string sceneName) => System.IO.Path.Combine(Directory, sceneName + ".json");

    /// <summary>True when the catalog has a scene of that name.</summary>
    public bool Contains(string sceneName) => File.Exists(PathOf(sceneName));

    /// <summary>The names of the catalog's scenes, in ordinal order; none when the folder is missing.</summary>
    public IEnumerable<string> Names =>
        System.IO.Directory.Exists(Directory)
            ? System.IO.Directory.EnumerateFiles(Directory, "*.json").Select(f => System.IO.Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)
            : [];
}
