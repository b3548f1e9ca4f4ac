using System.Collections;

namespace Numbloom.Engine;

/// <summary>A wait a routine can yield. Yielding null waits one frame.</summary>
public sealed class Wait
{
    private static readonly Stack<Wait> Pool = new();

    private Wait() { }

    internal float Seconds;
    internal bool RealTime;

    /// <summary>Waits this many seconds of game time (scaled).</summary>
    public static Wait ForSeconds(float seconds) => Rent(seconds, false);

    /// <summary>Waits this many seconds of real time (not scaled).</summary>
    public static Wait ForRealSeconds(float seconds) => Rent(seconds, true);

    private static Wait Rent(float seconds, bool real)
    {
        var w = Pool.Count > 0 ? Pool.Pop() : new Wait();
        w.Seconds = seconds;
        w.RealTime = real;
        return w;
    }

    internal static void Return(Wait w) => Pool.Push(w);
}

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal Component? Owner;
    internal IEnumerator? Body;
    internal double WakeAt;
    internal bool WakeOnRealTime;
    internal long EarliestFrame;
    internal bool Stopped;

    public bool IsRunning => !Stopped;

    public void Stop()
    {
        Stopped = true;
        Body = null;
    }
}

/// <summary>Advances routines once per frame, in the order they were started.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private readonly Runtime _runtime;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine { Owner = owner, Body = body };
        // Like a direct call, the body runs at once up to its first yield.
        Step(routine);
        if (!routine.Stopped) _running.Add(routine);
        return routine;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == owner) _running[i].Stop();
    }

    internal void Advance()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (r.Stopped) continue;
            if (!OwnerAlive(r)) { r.Stop(); continue; }
            if (_runtime.Time.FrameCount < r.EarliestFrame) continue;
            double now = r.WakeOnRealTime ? _runtime.Time.RealTime : _runtime.Time.Time;
            if (now + 1e-9 < r.WakeAt) continue;
            Step(r);
        }
        _running.RemoveAll(static r => r.Stopped);
    }

    private static bool OwnerAlive(Routine r) =>
        r.Owner is { } o && !o.IsDestroyed && o.Node.ActiveInHierarchy;

    private void Step(Routine r)
    {
        bool more;
        try { more = r.Body!.MoveNext(); }
        catch (Exception ex)
        {
            Log.Error($"routine on '{r.Owner?.Node.Name}' failed", ex);
            r.Stop();
            return;
        }
        if (!more) { r.Stop(); return; }
        // Never resumes in the frame that yielded.
        r.EarliestFrame = _runtime.Time.FrameCount + 1;
        r.WakeAt = double.MinValue;
        r.WakeOnRealTime = false;
        if (r.Body.Current is Wait w)
        {
            r.WakeOnRealTime = w.RealTime;
            r.WakeAt = (w.RealTime ? _runtime.Time.RealTime : _runtime.Time.Time) + w.Seconds;
            Wait.Return(w);
        }
    }
}
