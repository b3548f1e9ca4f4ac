namespace Numbloom.Engine;

/// <summary>Time of the current frame: game time (scaled and clamped) and real time.</summary>
public sealed class GameTime
{
    /// <summary>A single step longer than this (a stall, a debugger break) counts as this long in game time.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since the previous frame, neither scaled nor clamped.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the loop started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the loop started.</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    internal void Step(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        UnscaledDeltaTime = (float)realDelta;
        RealTime += realDelta;
        DeltaTime = MathF.Min((float)realDelta, MaximumDeltaTime) * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
