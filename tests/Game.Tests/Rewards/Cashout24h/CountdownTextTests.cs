/*
 * Checks that the clock and spelled countdown forms agree on the same number of seconds.
 */
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cashout24h;

public sealed class CountdownTextTests
{
    /// <summary>
    /// Hours do not roll over into days: 360000 / 3600 gives 100 hours. 3661 splits into 1 h, 1 min
    /// and 1 s, and -1 reads as zero.
    /// </summary>
    [Theory]
    [InlineData(86399L, "23:59:59", "23h 59m 59s")]
    [InlineData(86400L, "24:00:00", "24h 00m 00s")]
    [InlineData(259200L, "72:00:00", "72h 00m 00s")]
    [InlineData(3661L, "01:01:01", "01h 01m 01s")]
    [InlineData(0L, "00:00:00", "00h 00m 00s")]
    [InlineData(-1L, "00:00:00", "00h 00m 00s")]
    [InlineData(360000L, "100:00:00", "100h 00m 00s")]
    public void Both_forms_show_hours_without_a_cap_and_zeros_below_zero(long seconds, string clock, string spelled)
    {
        Assert.Equal(clock, CountdownText.clock(seconds));
        Assert.Equal(spelled, CountdownText.spelled(seconds));
    }
}
