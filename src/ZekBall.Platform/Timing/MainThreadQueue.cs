using System.Collections.Concurrent;

namespace ZekBall.Platform.Timing;

/// <summary>
/// Work handed back to the main thread: web replies, lobby replies, socket events.
/// Any thread may post; the game host drains the queue once per frame before Update.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    /// <summary>Runs everything queued so far. Work posted while draining waits for the next frame.</summary>
    public void Drain(Action<Exception>? onError = null)
    {
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                onError?.Invoke(e);
            }
        }
    }
}
