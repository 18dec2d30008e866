namespace Cannonfall.DataServer.Tests.Support;

/// <summary>A clock the test sets by hand; the server stamps what it receives with it.</summary>
public sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
