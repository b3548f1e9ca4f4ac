using System.Collections.Concurrent;

namespace Numbloom.Engine;

/// <summary>Queues callbacks from any thread; the frame loop runs them on the main thread.</summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action? action)
    {
        if (action == null) { Log.Warning("dispatcher: ignored a null callback"); return; }
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before this pass; callbacks that post again run next frame.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception ex) { Log.Error("dispatched callback failed", ex); }
        }
    }
}
