namespace Cannonfall.Engine.Logging;

/// <summary>Keeps every line in memory, for tests and for the state dump.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly Lock gate = new();
    private readonly List<(LogLevel Level, string Line)> entries = [];

    /// <summary>Keeps the line. Thread-safe.</summary>
    public void Write(LogLevel level, string line)
    {
        lock (gate) entries.Add((level, line));
    }

    /// <summary>A copy of every line kept so far, in order.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (gate) return entries.ConvertAll(e => e.Line); }
    }

    /// <summary>A copy of every line kept so far with its level, in order.</summary>
    public IReadOnlyList<(LogLevel Level, string Line)> Entries
    {
        get { lock (gate) return [.. entries]; }
    }

    /// <summary>How many lines kept so far match.</summary>
    public int Count(Func<string, bool> match)
    {
        lock (gate) return entries.Count(e => match(e.Line));
    }

    /// <summary>Forgets every line kept so far.</summary>
    public void Clear()
    {
        lock (gate) entries.Clear();
    }
}
