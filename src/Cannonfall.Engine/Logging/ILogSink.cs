namespace Cannonfall.Engine.Logging;

/// <summary>A destination for log lines (the console, the log file, a test's capture).</summary>
public interface ILogSink
{
    /// <summary>Writes one line. May be called from any thread (an HTTP reply's, the main loop's), so a sink locks; a
    /// sink that throws loses the line and is reported once through the others.</summary>
    void Write(LogLevel level, string line);
}
