using Cannonfall.Engine.Logging;

namespace Cannonfall.Flow;

/// <summary>
/// Writes a warning the first time a problem is met and stays quiet after that, so a component that skips
/// a step every frame for want of a manager or a scene reference says so once, not sixty times a second.
/// One per component: a freshly loaded scene speaks up again.
/// </summary>
internal sealed class OnceLog
{
    private readonly HashSet<string> said = new(StringComparer.Ordinal);

    /// <summary>Logs <paramref name="line"/> unless it was logged through this instance before.</summary>
    public void Warn(GameLog log, string line)
    {
        if (said.Add(line)) log.Warning(line);
    }
}
