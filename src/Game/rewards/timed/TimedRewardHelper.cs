using Nexal;
using Numbloom.Engine;
using Numbloom.Engine.Storage;

public enum TimedRewardId
{
    DailyReward = 0,
}

public enum TimerStyle
{
    /// <summary>A new allowance each day; the day turns at a fixed hour.</summary>
    FixedHour = 0,
    /// <summary>One more reward every so many hours, up to a limit.</summary>
    Interval = 1,
}

/// <summary>One row of the timed-reward table: <see cref="timedHour"/> is the hour of the day or the interval length.</summary>
public sealed record TimedRewardInfo(TimedRewardId rewardId, TimerStyle timedStyle, float timedHour, int limitCount);

/// <summary>Claims available now and, when there are none, the whole seconds until the next one.</summary>
public readonly record struct RewardSnapshot(int rewardCount, long secondsLeft);

/// <summary>
/// Rewards that renew with time: how many claims are available, how long until the next, and recording a
/// claim. Each reward's state is two preference keys named after its identifier. All times are local.
/// </summary>
public static class TimedRewardHelper
{
    private const string KEY_LAST_CLAIM = "tr_last_claim_timestamp_{0}";
    private const string KEY_REMAINING = "tr_remaining_reward_count_{0}";

    public static IReadOnlyList<TimedRewardInfo> listRewards { get; private set; } = buildTable(defaultRows());

    private static TimedRewardInfo[] defaultRows() =>
        new[] { new TimedRewardInfo(TimedRewardId.DailyReward, TimerStyle.FixedHour, 0f, 1) };

    /// <summary>
    /// The table from <paramref name="rows"/>. A row with no usable hour is refused with an error: an
    /// interval of zero hours or less would never come round, and counting towards it would never end.
    /// </summary>
    public static IReadOnlyList<TimedRewardInfo> buildTable(IEnumerable<TimedRewardInfo> rows)
    {
        var table = new List<TimedRewardInfo>();
        foreach (var row in rows)
        {
            bool usable = float.IsFinite(row.timedHour) && (row.timedStyle != TimerStyle.Interval || row.timedHour > 0f);
            if (usable) table.Add(row);
            else Log.Error($"timed reward {row.rewardId} refused: {row.timedStyle} of {row.timedHour} hours");
        }
        return table;
    }

    /// <summary>Replaces the table (tests); null puts the game's own back.</summary>
    internal static void useTable(IReadOnlyList<TimedRewardInfo>? table) => listRewards = table ?? buildTable(defaultRows());

    public static RewardSnapshot getRewardSnapshot(TimedRewardId id)
    {
        var info = find(id);
        if (info == null) return default;
        var now = GameClock.now;
        int count = getAvailableRewardCount(info, now);
        return new RewardSnapshot(count, count <= 0 ? secondsLeft(info, now) : 0L);
    }

    /// <summary>Records one claim and returns the state after it. With nothing available it records nothing.</summary>
    public static RewardSnapshot countToNextReward(TimedRewardId id)
    {
        var info = find(id);
        if (info == null) return default;
        var now = GameClock.now;
        return info.timedStyle == TimerStyle.FixedHour ? countToNextRewardFixed(info, now) : countToNextRewardInterval(info, now);
    }

    private static TimedRewardInfo? find(TimedRewardId id)
    {
        var table = listRewards;
        for (int i = 0; i < table.Count; i++)
            if (table[i].rewardId == id) return table[i];
        Log.Error($"no timed reward {id} in the table");
        return null;
    }

    private static int getAvailableRewardCount(TimedRewardInfo info, DateTime now) =>
        info.timedStyle == TimerStyle.FixedHour ? getRewardCountFixed(info, now) : getRewardCountInterval(info, now);

    private static long secondsLeft(TimedRewardInfo info, DateTime now) =>
        info.timedStyle == TimerStyle.FixedHour ? getSecondsLeftFixed(info, now) : getSecondsLeftInterval(info, now);

    // --- fixed hour -----------------------------------------------------------------------------------

    /// <summary>
    /// Whether today's turn has come. The turn itself belongs to the new day: at exactly midnight the daily
    /// reward is already today's.
    /// </summary>
    private static bool isItPastFixedTimedHour(float timedHour, DateTime now) => now >= now.Date.AddHours(timedHour);

    /// <summary>The day the allowance belongs to: today once today's turn has come, otherwise yesterday.</summary>
    private static DateTime referenceDay(float timedHour, DateTime now) =>
        isItPastFixedTimedHour(timedHour, now) ? now.Date : now.Date.AddDays(-1);

    private static int getRewardCountFixed(TimedRewardInfo info, DateTime now)
    {
        int reference = DateTexts.dayNumber(referenceDay(info.timedHour, now));
        int last = StoredKeys.timedRewardDay(getPrefKeyLastClaimTimestamp(info.rewardId)).read();
        if (last == 0 || last < reference) return info.limitCount;
        // The clock was set back before the stored day.
        if (last > reference) return 0;
        return StoredKeys.timedRewardCount(getPrefKeyRemainingRewardCount(info.rewardId), info.limitCount).read();
    }

    /// <summary>
    /// Seconds to the next turn of the day. After a clock set back before the stored day, the turn after
    /// that day, the first at which a claim is possible again.
    /// </summary>
    private static long getSecondsLeftFixed(TimedRewardInfo info, DateTime now)
    {
        var next = referenceDay(info.timedHour, now).AddDays(1).AddHours(info.timedHour);
        int last = StoredKeys.timedRewardDay(getPrefKeyLastClaimTimestamp(info.rewardId)).read();
        if (last != 0 && last > DateTexts.dayNumber(referenceDay(info.timedHour, now)))
            next = DateTexts.dateOf(last).AddDays(1).AddHours(info.timedHour);
        return Math.Max(0L, (long)(next - now).TotalSeconds);
    }

    private static RewardSnapshot countToNextRewardFixed(TimedRewardInfo info, DateTime now)
    {
        int available = getRewardCountFixed(info, now);
        if (available <= 0) return new RewardSnapshot(0, getSecondsLeftFixed(info, now));
        int left = available - 1;
        Prefs.SetInt(getPrefKeyLastClaimTimestamp(info.rewardId), DateTexts.dayNumber(referenceDay(info.timedHour, now)));
        Prefs.SetInt(getPrefKeyRemainingRewardCount(info.rewardId), left);
        Prefs.Save();
        return new RewardSnapshot(left, left == 0 ? getSecondsLeftFixed(info, now) : 0L);
    }

    // --- interval -------------------------------------------------------------------------------------
    // Stored: a moment M and a count B banked at M. Available = B + whole intervals since M, up to the
    // limit; time before M (a clock set back) earns nothing. A claim moves M forward by exactly the
    // intervals it used (or to now when the count was full, since nothing accrues at the limit) and banks
    // the rest, so right after it one reward fewer is available than before.

    private static int getRewardCountInterval(TimedRewardInfo info, DateTime now)
    {
        if (!tryReadMoment(info.rewardId, out var moment)) return 0;
        return Math.Clamp(banked(info) + (int)Math.Min(int.MaxValue / 2, intervalsSince(info, moment, now)), 0, Math.Max(0, info.limitCount));
    }

    private static long getSecondsLeftInterval(TimedRewardInfo info, DateTime now)
    {
        string key = getPrefKeyLastClaimTimestamp(info.rewardId);
        string text = Prefs.GetString(key, "");
        if (text.Length == 0)
        {
            // The timer of a reward never claimed starts at its first query.
            Prefs.SetString(key, DateTexts.write(now));
            Prefs.Save();
            return (long)(info.timedHour * 3600f);
        }
        if (!tryReadMoment(info.rewardId, out var moment)) return 0L;
        double hours = (now - moment).TotalHours;
        // The first moment M + n intervals (n >= 1) that is not earlier than now.
        double n = hours <= info.timedHour ? 1d : Math.Ceiling(hours / info.timedHour);
        var next = moment.AddHours(Math.Min(n * info.timedHour, 24d * 366d * 100d));
        if (next < now) next = next.AddHours(info.timedHour);
        return Math.Max(0L, (long)(next - now).TotalSeconds);
    }

    private static RewardSnapshot countToNextRewardInterval(TimedRewardInfo info, DateTime now)
    {
        string key = getPrefKeyLastClaimTimestamp(info.rewardId);
        if (!tryReadMoment(info.rewardId, out var moment))
        {
            if (Prefs.GetString(key, "").Length == 0)
            {
                Prefs.SetString(key, DateTexts.write(now));
                Prefs.Save();
                return new RewardSnapshot(0, (long)(info.timedHour * 3600f));
            }
            return default;
        }
        int available = getRewardCountInterval(info, now);
        if (available <= 0) return new RewardSnapshot(0, getSecondsLeftInterval(info, now));
        long used = intervalsSince(info, moment, now);
        bool full = banked(info) + used >= info.limitCount;
        var from = full ? now : moment.AddHours(used * (double)info.timedHour);
        // Stored to the second, rounded up so the partial interval is never counted twice.
        Prefs.SetString(key, DateTexts.write(ceilToSecond(from)));
        Prefs.SetInt(getPrefKeyRemainingRewardCount(info.rewardId), available - 1);
        Prefs.Save();
        int left = available - 1;
        return new RewardSnapshot(left, left == 0 ? getSecondsLeftInterval(info, now) : 0L);
    }

    private static bool tryReadMoment(TimedRewardId id, out DateTime moment)
    {
        string text = Prefs.GetString(getPrefKeyLastClaimTimestamp(id), "");
        moment = DateTexts.read(text);
        return text.Length > 0 && moment != DateTime.MinValue;
    }

    private static int banked(TimedRewardInfo info) =>
        StoredKeys.timedRewardCount(getPrefKeyRemainingRewardCount(info.rewardId), info.limitCount).read();

    private static long intervalsSince(TimedRewardInfo info, DateTime moment, DateTime now)
    {
        double hours = (now - moment).TotalHours;
        return hours <= 0 ? 0L : (long)Math.Min(long.MaxValue / 2, Math.Floor(hours / info.timedHour));
    }

    private static DateTime ceilToSecond(DateTime moment)
    {
        long extra = moment.Ticks % TimeSpan.TicksPerSecond;
        return extra == 0 ? moment : moment.AddTicks(TimeSpan.TicksPerSecond - extra);
    }

    // --- keys -----------------------------------------------------------------------------------------

    private static string getPrefKeyLastClaimTimestamp(TimedRewardId rewardId) => RUtils.FormatString(KEY_LAST_CLAIM, rewardId.ToString());

    private static string getPrefKeyRemainingRewardCount(TimedRewardId rewardId) => RUtils.FormatString(KEY_REMAINING, rewardId.ToString());

    /// <summary>The two keys of a reward, for tools and tests that set its state.</summary>
    public static (string lastClaim, string remaining) prefKeys(TimedRewardId rewardId) =>
        (getPrefKeyLastClaimTimestamp(rewardId), getPrefKeyRemainingRewardCount(rewardId));
}
