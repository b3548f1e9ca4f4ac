using Numbloom.Engine;

/// <summary>The 24-hour cash-out's clock and counters: the frame loop's wall clock, which tests set, and the service's ad count.</summary>
public static class Event24hTime
{
    private static readonly IWallClock FallbackClock = new SystemWallClock();

    /// <summary>The local date and time.</summary>
    public static DateTime now => (Runtime.Current?.WallClock ?? FallbackClock).Now;

    /// <summary>
    /// Whole seconds from now to <paramref name="deadline"/>, rounded up: 0 or less exactly once it is reached,
    /// so a countdown that reaches 0 finds its deadline passed.
    /// </summary>
    public static long secondsUntil(DateTime deadline) => (long)Math.Ceiling((deadline - now).TotalSeconds);

    /// <summary>The service's count of rewarded ads watched; 0 without a service.</summary>
    public static int watchedAdCount() => GameServices.rewardService?.getWatchedAdCount() ?? 0;
}
