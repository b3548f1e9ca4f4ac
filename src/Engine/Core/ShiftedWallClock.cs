namespace Numbloom.Engine;

/// <summary>Another wall clock moved by a fixed span, so a run can see another day (a testing aid).</summary>
public sealed class ShiftedWallClock : IWallClock
{
    private readonly IWallClock _inner;

    public ShiftedWallClock(IWallClock inner, TimeSpan shift)
    {
        _inner = inner;
        Shift = shift;
    }

    public TimeSpan Shift { get; }

    public DateTime Now => _inner.Now + Shift;
}
