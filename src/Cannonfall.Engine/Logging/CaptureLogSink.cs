namespace Cannonfall.Engine.Logging;

/// <summary>Keeps every line in memory, for tests and for the state dump.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly List<(LogLevel Level, string Line)> entries = [];

    public void Write(LogLevel level, string line)
    {
        lock (gate) entries.Add((level, line));
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return entries.ConvertAll(e => e.Line); }
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Entries
    {
        get { lock (gate) return [.. entries]; }
    }

    public int Count(Func<string, bool> match)
    {
        lock (gate) return entries.Count(e => match(e.Line));
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
