using System.Collections.Concurrent;
using Zelvano.Engine.Diagnostics;

namespace Zelvano.Engine.Timing;

/// <summary>
/// Background work (HTTP, messaging) posts its results here; the frame loop runs them on the main thread, after
/// the per-frame work and before the routines, so a routine waiting for a result resumes in the same frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public int Pending => queue.Count;

    public void Post(Action action) => queue.Enqueue(action);

    internal void Drain(Log log)
    {
        // Only what was there when the drain began: a callback that posts again runs next frame.
        var n = queue.Count;
        for (var i = 0; i < n && queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                log.Error($"A background result failed on the main thread: {ex}");
            }
        }
    }
}
