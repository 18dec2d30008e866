namespace Cannonfall.Desktop.Tests;

/// <summary>A fresh temporary folder for a test's games (data folders, replays, dumps), with the game's process-wide
/// state reset when it is made and when it is disposed, so no test inherits another's.</summary>
internal sealed class GameFolder : IDisposable
{
    public GameFolder(string name)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"cannonfall-{name}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        ProcessState.Reset();
    }

    public string Path { get; }

    public void Dispose()
    {
        ProcessState.Reset();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
