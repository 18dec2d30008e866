using Cannonfall.Engine.Core;

namespace Cannonfall.Services;

/// <summary>How the services continue on the main loop after work that ends on another thread.</summary>
public static class MainLoopContinuation
{
    /// <summary>
    /// Runs <paramref name="continuation"/> with <paramref name="task"/> on the main loop, at the start of the first
    /// frame after the task has ended (completed, faulted or canceled). The returned task ends once the continuation
    /// has run (faulted if it threw; the main loop logs that too). It never ends if the game stops first.
    /// </summary>
    public static Task ContinueOnMainLoop<TTask>(this TTask task, MainLoopQueue mainLoop, Action<TTask> continuation) where TTask : Task
    {
        ArgumentNullException.ThrowIfNull(continuation);
        var handled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(ended => mainLoop.Post(() =>
        {
            try
            {
                continuation((TTask)ended);
                handled.SetResult();
            }
            catch (Exception e)
            {
                handled.SetException(e);
                throw;
            }
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return handled.Task;
    }
}
