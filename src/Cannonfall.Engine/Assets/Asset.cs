namespace Cannonfall.Engine.Assets;

/// <summary>
/// A file that comes with the game (sound, texture, model, font), named by its path under assets/.
/// The engine only carries the name; the host loads the data and draws or plays it.
/// Scene files give an asset as a string path. Every concrete asset type has a constructor taking that path.
/// </summary>
public abstract class Asset(string path)
{
    /// <summary>The path under assets/, with '/' between folders, as the scene file gives it.</summary>
    public string Path { get; } = path;

    /// <summary>The asset's path.</summary>
    public override string ToString() => Path;
}
