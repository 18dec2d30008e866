using System.Collections.Concurrent;
using Cannonfall.Engine.Logging;

namespace Cannonfall.Engine.Core;

/// <summary>
/// The one way back onto the main loop for work that finishes elsewhere: replies of HTTP clients, service clients
/// and anything a background task completes. <see cref="Post"/> may be called from any thread; the posted actions
/// run on the main loop at one point of the frame, right after the input is settled and before the start pass, in
/// the order they were posted. An action posted while the queue is being run (by one of its own actions, or by
/// another thread meanwhile) runs in the next frame, so a completion posted during a frame is always seen on a
/// later frame than the call that asked for it. An action that throws is logged and the others still run.
/// </summary>
public sealed class MainLoopQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly GameLog log;

    internal MainLoopQueue(GameLog log) => this.log = log;

    /// <summary>Actions waiting for the next frame.</summary>
    public int Count => pending.Count;

    /// <summary>Runs <paramref name="action"/> on the main loop at the start of the next frame. Thread-safe.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>Runs what was posted before this call; called by the runtime once per frame.</summary>
    internal void Run()
    {
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out Action? action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Error($"A main-loop callback threw {e}");
            }
        }
    }
}
