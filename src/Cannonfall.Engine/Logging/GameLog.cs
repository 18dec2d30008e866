namespace Cannonfall.Engine.Logging;

/// <summary>
/// The game's log: plain lines as the game writes them ("Fetching data...", "crossButn created"), sent to
/// every sink. Safe to call from any thread, and it never throws: a sink that throws is skipped for that line,
/// and its first failure is reported through the other sinks.
/// </summary>
public sealed class GameLog
{
    /// <summary>Distinct lines <see cref="WarningOnce"/> remembers; past that it logs every time rather than grow.</summary>
    public const int MaxRememberedWarnings = 1024;

    private readonly Lock gate = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly HashSet<ILogSink> failedSinks = new(ReferenceEqualityComparer.Instance);
    private ILogSink[] sinks;

    /// <summary>A log writing to <paramref name="sinks"/>, in that order; none is allowed (lines go nowhere).</summary>
    public GameLog(params ILogSink[] sinks) => this.sinks = sinks;

    /// <summary>Adds a destination for the lines written from now on. Thread-safe.</summary>
    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string line) => Write(LogLevel.Info, line);

    /// <summary>Writes a warning line (see <see cref="WarningOnce"/> for one that would repeat).</summary>
    public void Warning(string line) => Write(LogLevel.Warning, line);

    /// <summary>Writes an error line.</summary>
    public void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>
    /// A warning said once per run: the first call with a given line writes it, later calls with the same line
    /// do nothing. For a problem met every frame or every wave (a missing manager, an unset reference).
    /// </summary>
    public void WarningOnce(string line)
    {
        lock (gate)
        {
            if (warned.Contains(line)) return;
            if (warned.Count < MaxRememberedWarnings) warned.Add(line);
        }
        Write(LogLevel.Warning, line);
    }

    /// <summary>Writes <paramref name="line"/> to every sink; a sink that throws loses it and is reported once through the
    /// others. Never throws.</summary>
    public void Write(LogLevel level, string line)
    {
        ILogSink[] current = sinks;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i].Write(level, line);
            }
            catch (Exception e)
            {
                SinkFailed(current, i, e);
            }
        }
    }

    /// <summary>Tells the other sinks, once per failing sink, that this one lost a line.</summary>
    private void SinkFailed(ILogSink[] current, int failed, Exception e)
    {
        lock (gate)
        {
            if (!failedSinks.Add(current[failed])) return;
        }
        string note = $"Log output {current[failed].GetType().Name} failed ({e.GetType().Name}: {e.Message}); some lines are missing from it";
        for (int i = 0; i < current.Length; i++)
        {
            if (i == failed) continue;
            try
            {
                current[i].Write(LogLevel.Error, note);
            }
            catch (Exception)
            {
                // That sink is broken too; its own failure is reported when it fails on a line of its own.
            }
        }
    }
}
