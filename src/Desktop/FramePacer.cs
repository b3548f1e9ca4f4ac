using System.Diagnostics;

namespace Numbloom.Desktop;

/// <summary>
/// Holds the frame loop to a steady rate by sleeping until the next frame is due. raylib's own wait spins
/// for the last part of each frame, which alone costs a twentieth of a core; a frame that presents nothing
/// (an unchanged window) would not wait at all. A loop that falls more than a frame behind starts afresh
/// rather than racing to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly long _period;
    private long _due;

    public FramePacer(int framesPerSecond)
    {
        _period = Stopwatch.Frequency / framesPerSecond;
        _due = Stopwatch.GetTimestamp() + _period;
    }

    public void WaitForNextFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (now - _due > _period) _due = now;
        long ahead = _due - now;
        if (ahead > 0)
        {
            // Sleeping overshoots by a fraction of a millisecond; the next deadline absorbs it.
            int milliseconds = (int)(ahead * 1000 / Stopwatch.Frequency);
#pragma warning disable RS0030 // the host's frame pacing: the one place the loop may sleep, between frames
            if (milliseconds > 0) Thread.Sleep(milliseconds);
#pragma warning restore RS0030
        }
        _due += _period;
    }
}
