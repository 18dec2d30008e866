namespace Cannonfall.Engine.Storage;

/// <summary>Another running game holds the data directory (see <see cref="DataDirectoryLock"/>).</summary>
public sealed class DataDirectoryInUseException(string directory, Exception? inner = null)
    : IOException($"data directory '{directory}' is in use by another copy of the game", inner)
{
    /// <summary>The folder another game holds.</summary>
    public string Directory { get; } = directory;
}
