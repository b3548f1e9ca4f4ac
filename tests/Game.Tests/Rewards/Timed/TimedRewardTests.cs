/*
 * Sets the host's wall clock to chosen moments and compares the snapshots from TimedRewardHelper,
 * and the raw preferences left behind, with expected values. The constructor gives each test an
 * empty in-memory store and a log sink, which a test fills and then inspects. Tests of other
 * hours, limits or the interval style install a one-row table through useTable before their first
 * query; the rest run on the table already in place. Snapshot only asks what is available, while
 * Claim takes one.
 */
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Timed;

/// <summary>The timed-reward engine on the injected wall clock: the daily reward's day turns, and the interval style.</summary>
public sealed class TimedRewardTests : IDisposable
{
    /// <summary>
    /// Both styles share these two keys. The last key holds a day number such as 20261223 for a
    /// fixed-hour reward, but a date and time as text for an interval reward.
    /// </summary>
    private static readonly (string last, string remaining) Keys = TimedRewardHelper.prefKeys(TimedRewardId.DailyReward);

    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();
    private readonly Action<LogLevel, string> _sink;

    public TimedRewardTests()
    {
        // The level comes first, then a space, so tests can match entries with prefixes such as
        // "Warning stored value" or "Error timed reward".
        _sink = (level, text) => _log.Add(level + " " + text);
        Log.AddSink(_sink);
        Log.WriteToConsole = false;
        Prefs.Current = PreferenceStore.CreateInMemory();
    }

    public void Dispose()
    {
        // The table is static state of the helper, so one installed by a test would otherwise
        // still be in use when the next test runs.
        TimedRewardHelper.useTable(null);
        Log.RemoveSink(_sink);
        _host.Dispose();
    }

    /// <summary>
    /// The invariant culture keeps these literals readable in the same way under any regional
    /// setting of the machine.
    /// </summary>
    private void At(string moment) => _host.WallClock.Now = DateTime.Parse(moment, System.Globalization.CultureInfo.InvariantCulture);

    private static RewardSnapshot Snapshot() => TimedRewardHelper.getRewardSnapshot(TimedRewardId.DailyReward);

    /// <summary>
    /// The snapshot returned describes what is left after the claim, not what was available before
    /// it.
    /// </summary>
    private static RewardSnapshot Claim() => TimedRewardHelper.countToNextReward(TimedRewardId.DailyReward);

    [Fact]
    public void The_keys_are_named_after_the_reward()
    {
        Assert.Equal(("tr_last_claim_timestamp_DailyReward", "tr_remaining_reward_count_DailyReward"), Keys);
    }

    [Fact]
    public void Never_claimed_one_is_there_and_nothing_counts_down()
    {
        At("2026-12-23 10:00:00");
        Assert.Equal(new RewardSnapshot(1, 0), Snapshot());
    }

    [Fact]
    public void Claimed_at_23_59_30_it_waits_30_seconds_and_is_back_after_midnight()
    {
        At("2026-12-23 23:59:30");
        Assert.Equal(new RewardSnapshot(0, 30), Claim());
        Assert.Equal(20261223, Prefs.GetInt(Keys.last));
        Assert.Equal(new RewardSnapshot(0, 30), Snapshot());
        // Only the count is asserted here, which leaves open how the last tenth of a second is
        // rounded.
        At("2026-12-23 23:59:59.900");
        Assert.Equal(0, Snapshot().rewardCount);
        At("2026-12-24 00:00:01");
        Assert.Equal(new RewardSnapshot(1, 0), Snapshot());
    }

    [Fact]
    public void At_the_instant_of_midnight_the_new_day_has_begun()
    {
        At("2026-12-23 18:00:00");
        Claim();
        At("2026-12-24 00:00:00");
        // Not "nothing, 86,400 s left": the day of the claim is over.
        Assert.Equal(new RewardSnapshot(1, 0), Snapshot());
        Assert.Equal(new RewardSnapshot(0, 86400), Claim());
        // Stored under the day that has just begun, not the one before.
        Assert.Equal(20261224, Prefs.GetInt(Keys.last));
    }

    [Fact]
    public void A_clock_set_back_two_days_offers_nothing_until_the_day_after_the_stored_day()
    {
        At("2026-12-23 09:00:00");
        Claim();
        // From the 21st at 09:00 it is 15 h to the next midnight and 48 h more to midnight after
        // the stored 23rd: 63 h, or 226,800 s.
        At("2026-12-21 09:00:00");
        var back = Snapshot();
        Assert.Equal(0, back.rewardCount);
        // It counts to the first moment a claim is possible again: midnight after the stored day.
        Assert.Equal((long)TimeSpan.FromHours(15 + 48).TotalSeconds, back.secondsLeft);
        // A claim with nothing available records nothing.
        Assert.Equal(0, Claim().rewardCount);
        Assert.Equal(20261223, Prefs.GetInt(Keys.last));
        At("2026-12-23 23:00:00");
        // The clock is back on the stored day, whose one reward is already taken, so nothing is
        // offered until midnight.
        Assert.Equal(0, Snapshot().rewardCount);
        At("2026-12-24 00:00:00");
        Assert.Equal(1, Snapshot().rewardCount);
    }

    [Fact]
    public void A_fixed_hour_reward_with_three_a_day_claimed_once_has_two_left_and_no_countdown()
    {
        TimedRewardHelper.useTable(TimedRewardHelper.buildTable(new[] { new TimedRewardInfo(TimedRewardId.DailyReward, TimerStyle.FixedHour, 0f, 3) }));
        At("2026-12-23 12:00:00");
        // 3 minus 1 leaves 2. The seconds stay 0 because a countdown is reported only once nothing
        // is left to claim.
        Assert.Equal(new RewardSnapshot(2, 0), Claim());
        Assert.Equal(new RewardSnapshot(2, 0), Snapshot());
    }

    [Fact]
    public void A_fixed_hour_other_than_midnight_turns_the_day_at_that_hour_and_counts_down_to_it()
    {
        TimedRewardHelper.useTable(TimedRewardHelper.buildTable(new[] { new TimedRewardInfo(TimedRewardId.DailyReward, TimerStyle.FixedHour, 6f, 1) }));
        At("2026-12-23 05:00:00");
        // Before 06:00 the allowance is yesterday's; the next one comes at today's 06:00.
        Assert.Equal(new RewardSnapshot(0, 3600), Claim());
        // 05:00 still belongs to the day that began on the 22nd at 06:00, so the stored number is
        // one behind the calendar date.
        Assert.Equal(20261222, Prefs.GetInt(Keys.last));
        At("2026-12-23 06:00:00");
        Assert.Equal(new RewardSnapshot(0, 24 * 3600), Claim());
    }

    /// <summary>
    /// The first two rows hold a valid claim day equal to today, so their bad count falls back to 0
    /// left. The last two hold no usable day (20261340 would be month 13, day 40), so the reward
    /// reads as never claimed and 1 is offered, although the stored count is 0.
    /// </summary>
    [Theory]
    // A negative or too large count left, and a day number that is no date, read as their defaults.
    [InlineData(20261223, -5, 0)]
    [InlineData(20261223, 9, 0)]
    [InlineData(-20261223, 0, 1)]
    [InlineData(20261340, 0, 1)]
    public void Damaged_stored_values_read_as_their_defaults_with_one_warning(int last, int remaining, int expectedCount)
    {
        Prefs.SetInt(Keys.last, last);
        Prefs.SetInt(Keys.remaining, remaining);
        At("2026-12-23 12:00:00");
        Assert.Equal(expectedCount, Snapshot().rewardCount);
        // The query is repeated on purpose: with two reads, the single warning below shows that it
        // is not logged anew each time.
        Assert.Equal(expectedCount, Snapshot().rewardCount);
        Assert.Single(_log, l => l.StartsWith("Warning stored value \"tr_", StringComparison.Ordinal));
    }

    // --- interval style ---------------------------------------------------------------------------------

    private static void UseInterval(float hours, int limit) =>
        TimedRewardHelper.useTable(TimedRewardHelper.buildTable(new[] { new TimedRewardInfo(TimedRewardId.DailyReward, TimerStyle.Interval, hours, limit) }));

    [Fact]
    public void An_interval_reward_starts_its_timer_at_its_first_query()
    {
        UseInterval(2f, 3);
        At("2026-12-23 10:00:00");
        // An interval reward has to be earned first: the first query stores the current moment and
        // offers nothing, unlike a fixed-hour reward, which is there when never claimed.
        Assert.Equal(new RewardSnapshot(0, 7200), Snapshot());
        Assert.Equal("2026-12-23 10:00:00", Prefs.GetString(Keys.last));
        At("2026-12-23 11:30:00");
        Assert.Equal(new RewardSnapshot(0, 1800), Snapshot());
        At("2026-12-23 12:00:00");
        Assert.Equal(new RewardSnapshot(1, 0), Snapshot());
        At("2026-12-24 12:00:00");
        // 26 hours hold 13 intervals of 2 hours, but the count stops at the limit of 3.
        Assert.Equal(3, Snapshot().rewardCount);
    }

    [Fact]
    public void An_interval_claim_leaves_exactly_one_fewer_and_keeps_the_part_interval_already_run()
    {
        UseInterval(2f, 3);
        At("2026-12-23 10:00:00");
        Snapshot();
        At("2026-12-23 15:00:00");
        // Five hours since 10:00 give two whole intervals, ending at 12:00 and 14:00, plus one
        // hour already run.
        Assert.Equal(2, Snapshot().rewardCount);
        Assert.Equal(new RewardSnapshot(1, 0), Claim());
        // Asking again checks that the stored state agrees with what Claim returned.
        Assert.Equal(1, Snapshot().rewardCount);
        // The hour run since 14:00 still counts: the next one comes at 16:00.
        At("2026-12-23 15:59:00");
        Assert.Equal(1, Snapshot().rewardCount);
        At("2026-12-23 16:00:00");
        Assert.Equal(2, Snapshot().rewardCount);
    }

    [Fact]
    public void Interval_claims_never_pay_more_than_the_time_earned_and_each_leaves_one_fewer()
    {
        UseInterval(1.5f, 4);
        // The fixed seed repeats the same walk on every run, so a failure can be reproduced.
        var random = new Random(11);
        var start = new DateTime(2026, 12, 23, 8, 0, 0);
        At("2026-12-23 08:00:00");
        // This first query starts the timer at the moment held in start, which the bound on claims
        // below measures from.
        Snapshot();
        var now = start;
        int claims = 0;
        for (int step = 0; step < 400; step++)
        {
            now = now.AddMinutes(random.Next(1, 200));
            _host.WallClock.Now = now;
            int before = Snapshot().rewardCount;
            Assert.InRange(before, 0, 4);
            // About one claim in three is skipped, so that rewards also pile up towards the limit
            // of 4.
            if (before == 0 || random.Next(3) == 0) continue;
            Assert.Equal(before - 1, Claim().rewardCount);
            Assert.Equal(before - 1, Snapshot().rewardCount);
            claims++;
            // One reward is earned per 1.5 hours, so after 15 hours at most 10 claims may have
            // succeeded.
            Assert.True(claims <= (now - start).TotalHours / 1.5, $"{claims} claims in {(now - start).TotalHours:0.#} hours");
        }
        // Without this lower bound the test would also pass if rewards hardly ever became
        // available.
        Assert.True(claims > 20, "the walk hardly claimed");
    }

    [Fact]
    public void Claiming_as_soon_as_each_interval_ends_loses_none()
    {
        UseInterval(1.5f, 2);
        At("2026-12-23 08:00:00");
        Snapshot();
        var now = new DateTime(2026, 12, 23, 8, 0, 0);
        for (int i = 1; i <= 20; i++)
        {
            // Each claim comes 7 s after the last, later than the interval needs. A timer
            // restarted at the claim would drop those seconds; keeping them adds up to 140 s after
            // 20 rounds, still far below the 5,400 s of another reward.
            now = now.AddMinutes(90).AddSeconds(7);
            _host.WallClock.Now = now;
            Assert.Equal(1, Snapshot().rewardCount);
            Claim();
        }
        // 20 intervals and 140 seconds: none lost to the seconds of lateness.
        Assert.Equal(0, Snapshot().rewardCount);
    }

    [Fact]
    public void An_unreadable_interval_moment_offers_nothing_and_counts_nothing()
    {
        UseInterval(2f, 3);
        Prefs.SetString(Keys.last, "yesterday-ish");
        At("2026-12-23 10:00:00");
        // An unreadable day number counts as never claimed and offers a reward, but an unreadable
        // moment gives neither a reward nor a countdown.
        Assert.Equal(new RewardSnapshot(0, 0), Snapshot());
        Assert.Equal(new RewardSnapshot(0, 0), Claim());
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false, so a plain "hours
    /// &lt;= 0" check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void An_interval_of_zero_hours_or_less_is_refused_when_the_table_is_built(float hours)
    {
        var table = TimedRewardHelper.buildTable(new[] { new TimedRewardInfo(TimedRewardId.DailyReward, TimerStyle.Interval, hours, 3) });
        // A refused row is logged and left out of the table; building it does not throw.
        Assert.Empty(table);
        Assert.Contains(_log, l => l.StartsWith("Error timed reward DailyReward refused", StringComparison.Ordinal));
        TimedRewardHelper.useTable(table);
        // An identifier without a row answers "nothing" and records nothing; it never loops.
        Assert.Equal(default, Snapshot());
        Assert.Equal(default, Claim());
        Assert.False(Prefs.HasKey(Keys.last));
    }
}
