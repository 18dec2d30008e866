namespace Cannonfall.Engine.Logging;

/// <summary>Info lines to standard output as they are; warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly Lock gate = new();

    /// <summary>Writes the line to standard output (warnings and errors to standard error). Thread-safe.</summary>
    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(line);
            else Console.Error.WriteLine(line);
        }
    }
}
