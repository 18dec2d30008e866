/*
 * Each method's body is generated from its attribute, which fills the placeholders from the
 * parameters of the same name, so renaming a parameter means changing its template too.
 */
namespace Cannonfall.DataServer;

/// <summary>The server's log lines, as source-generated logger messages: nothing is formatted unless the level is on.</summary>
internal static partial class ServerLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "storage: {Storage}")]
    public static partial void StorageIs(ILogger logger, string storage);

    /// <summary>
    /// Elapsed is written with one decimal: 12.34 is logged as 12.3ms.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Elapsed:0.0}ms")]
    public static partial void Request(ILogger logger, string method, string path, int status, double elapsed);

    [LoggerMessage(Level = LogLevel.Warning, Message = "storage unavailable: {Reason}")]
    public static partial void StorageUnavailable(ILogger logger, string reason);

    /// <summary>
    /// The exception has no placeholder; the generated code hands it to the logger as the entry's
    /// exception.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "unexpected fault")]
    public static partial void UnexpectedFault(ILogger logger, Exception fault);

    [LoggerMessage(Level = LogLevel.Debug, Message = "closing a failed writer connection")]
    public static partial void WriterCloseFailed(ILogger logger, Exception fault);
}
