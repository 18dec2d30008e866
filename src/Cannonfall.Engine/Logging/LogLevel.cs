namespace Cannonfall.Engine.Logging;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>What happened, for the record ("Wave won: score 3").</summary>
    Info,

    /// <summary>Something is wrong and the game goes on without it (bad scene data, a missing service).</summary>
    Warning,

    /// <summary>Something failed (a fault in game code, a save that could not be written).</summary>
    Error,
}
