namespace Cannonfall.Engine.Tests.Fixtures;

/// <summary>
/// Bytes a piece of work allocates on this thread once it is warm. The runtime itself now and then allocates
/// on a test's thread (tiered recompilation, lazy statics), so the work is measured over three windows and the
/// smallest is returned: a real per-call allocation shows in every window, a one-off does not.
/// </summary>
internal static class Allocations
{
    public static long SteadyState(Action work, int warmups = 200, int callsPerWindow = 100)
    {
        for (int i = 0; i < warmups; i++) work();
        long smallest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < callsPerWindow; i++) work();
            smallest = Math.Min(smallest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return smallest;
    }
}
