namespace Cannonfall.Engine.Logging;

public enum LogLevel { Info, Warning, Error }

/// <summary>A destination for log lines. Write may be called from an HTTP reply thread, so sinks lock.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The game's log: plain lines as the game writes them ("Fetching data...", "crossButn created"), sent to
/// every sink. Safe to call from any thread.
/// </summary>
public sealed class GameLog
{
    private readonly Lock gate = new();
    private ILogSink[] sinks;

    public GameLog(params ILogSink[] sinks) => this.sinks = sinks;

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public void Info(string line) => Write(LogLevel.Info, line);

    public void Warning(string line) => Write(LogLevel.Warning, line);

    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        ILogSink[] current = sinks;
        for (int i = 0; i < current.Length; i++) current[i].Write(level, line);
    }
}
