using System.Collections.Concurrent;

namespace Tessera.Platform;

/// <summary>
/// Work handed to the main loop from any thread (HTTP completions, SDK callbacks). Drained at the start of
/// every frame step, in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>
    /// Runs what was queued before the drain began; work posted while draining waits a frame. A job that
    /// throws is reported to <paramref name="faults"/> and the next one runs.
    /// </summary>
    internal void Drain(GameFaults faults)
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                faults.StageFailed("a main-thread job", e);
            }
        }
    }
}
