namespace Cannonfall.Engine.Logging;

/// <summary>Appends lines, with a time and level, to a file (the data directory's "cannonfall.log").</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly StreamWriter? writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Log file {path} cannot be opened ({e.Message}); logging to the console only");
        }
    }

    public void Write(LogLevel level, string line)
    {
        if (writer is null) return;
        lock (gate) writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level,-7} {line}");
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }
}
