using System.Diagnostics;

namespace Numbloom.Engine;

/// <summary>Monotonic seconds that drive the frame loop.</summary>
public interface IClock
{
    double NowSeconds { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double NowSeconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when a test advances it.</summary>
public sealed class ManualClock : IClock
{
    public double NowSeconds { get; private set; }
    public void Advance(double seconds) => NowSeconds += seconds;
}

/// <summary>Local date and time, for daily rewards and expiries; tests set it to any moment.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // the real wall clock, the one the running game is handed
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}

public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTime now) => Now = now;
    public DateTime Now { get; set; }
    public void Advance(TimeSpan span) => Now += span;
}
