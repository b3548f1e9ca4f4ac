using System.Numerics;

namespace Numbloom.Engine.Hosting;

/// <summary>
/// The engine without a window: a manual clock that tests advance by exact steps and a pointer and keys
/// simulated at canvas design coordinates (y-up, origin at the canvas centre).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(int pixelWidth = 1080, int pixelHeight = 1920, DateTime? wallClockStart = null)
    {
        Clock = new ManualClock();
        WallClock = new ManualWallClock(wallClockStart ?? new DateTime(2026, 12, 1, 12, 0, 0));
        Runtime = new Runtime(Clock, WallClock) { ScreenPixels = new Vector2(pixelWidth, pixelHeight) };
    }

    public ManualClock Clock { get; }
    public ManualWallClock WallClock { get; }
    public Runtime Runtime { get; }

    /// <summary>Length of one simulated frame.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60.0;

    /// <summary>Runs one frame after advancing the clocks by one frame length (or <paramref name="seconds"/>).</summary>
    public void Step(double? seconds = null)
    {
        double dt = seconds ?? FrameSeconds;
        Clock.Advance(dt);
        WallClock.Advance(TimeSpan.FromSeconds(dt));
        Runtime.Frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(double seconds)
    {
        int frames = Math.Max(1, (int)Math.Ceiling(seconds / FrameSeconds - 1e-9));
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="timeoutSeconds"/> pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        double waited = 0;
        while (!condition())
        {
            if (waited >= timeoutSeconds) return false;
            Step();
            waited += FrameSeconds;
        }
        return true;
    }

    /// <summary>Press and release at one spot, one frame apart, like a quick tap.</summary>
    public void Tap(Vector2 designPosition)
    {
        Runtime.Input.SetPointer(designPosition, true);
        Step();
        Runtime.Input.SetPointer(designPosition, false);
        Step();
    }

    /// <summary>Destroys everything the run made, so the next test starts clean.</summary>
    public void Dispose() => Runtime.Shutdown();

    public void PressBack()
    {
        Runtime.Input.PressBack();
        Step();
    }
}
