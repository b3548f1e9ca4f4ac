/*
 * Events that UI code raises and others subscribe to, in one form without a value and one that
 * passes a value. Invoke copies the listener list into an array and runs the copy, so a listener
 * may add or remove listeners meanwhile. Snapshot supplies that array and keeps it between calls,
 * so repeated calls need no new memory once it is large enough.
 */
namespace Numbloom.Engine.UI;

/// <summary>
/// A list of listeners called in the order they were added. A listener that throws is logged and the rest
/// still run; listeners added or removed during a call take effect from the next call.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _calling = Array.Empty<Action>();
    /// <summary>
    /// True while an Invoke is running its listeners; a call made from inside a listener sees it
    /// and leaves _calling alone.
    /// </summary>
    private bool _invoking;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        int n = _listeners.Count;
        if (n == 0) return;
        bool outer = !_invoking;
        // A nested call gets its own array, because the outer call is still reading from _calling.
        var calling = outer ? Snapshot.Rent(ref _calling, n) : new Action[n];
        _listeners.CopyTo(calling);
        _invoking = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { calling[i](); }
                catch (Exception ex) { Log.Error("UI listener failed", ex); }
            }
        }
        finally
        {
            // Clearing drops the references, so the kept buffer does not hold removed listeners
            // alive.
            if (outer) { _invoking = false; Array.Clear(calling, 0, n); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose listeners receive a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _calling = Array.Empty<Action<T>>();
    private bool _invoking;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        bool outer = !_invoking;
        var calling = outer ? Snapshot.Rent(ref _calling, n) : new Action<T>[n];
        _listeners.CopyTo(calling);
        _invoking = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { calling[i](value); }
                catch (Exception ex) { Log.Error("UI listener failed", ex); }
            }
        }
        finally
        {
            // The outermost call resets the flag; a nested one must leave it set.
            if (outer) { _invoking = false; Array.Clear(calling, 0, n); }
        }
    }
}

internal static class Snapshot
{
    public static T[] Rent<T>(ref T[] buffer, int count)
    {
        // Doubling limits regrowth: length 4 with count 5 gives 8. Old contents are not carried
        // over.
        if (buffer.Length < count) buffer = new T[Math.Max(count, buffer.Length * 2)];
        return buffer;
    }
}
