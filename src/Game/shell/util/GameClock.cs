using Numbloom.Engine;

/// <summary>
/// The local date and time the game's rules read (daily rewards, deadlines), and the seconds this run has
/// lasted. Both come from the running frame loop, so a test or a clock shift decides "now".
/// </summary>
public static class GameClock
{
    private static readonly SystemWallClock Fallback = new();

    public static DateTime now => (Runtime.Current?.WallClock ?? Fallback).Now;

    /// <summary>Real seconds since the frame loop started.</summary>
    public static double secondsSinceStart => Runtime.Current?.Time.RealTime ?? 0d;
}
