using Numbloom.Engine.Storage;

/// <summary>Where today's online track stands: which reward comes next and how far off it is.</summary>
public readonly struct OnlineRewardProgress
{
    public OnlineRewardProgress(int today, int online, int claimDate, int claimed, int next, float timeLeft)
    {
        this.today = today;
        this.online = online;
        this.claimDate = claimDate;
        this.claimed = claimed;
        this.next = next;
        this.timeLeft = timeLeft;
    }

    public readonly int today;
    /// <summary>Seconds online today.</summary>
    public readonly int online;
    public readonly int claimDate;
    /// <summary>Index of the last reward claimed on <see cref="claimDate"/>.</summary>
    public readonly int claimed;
    /// <summary>Index of the next reward of today, or -1 when today's are all taken (or the clock was set back).</summary>
    public readonly int next;
    /// <summary>Seconds of online time still needed for <see cref="next"/> (0 or less: due).</summary>
    public readonly float timeLeft;

    public bool claimedToday => claimDate == today;
    public bool isDue => next >= 0 && timeLeft <= 0f;
}

/// <summary>
/// The rules of the daily sign-in and online-time tracks, without their screen: what is claimable now, and
/// recording a claim. The popup's buttons and the HUD's calendar button read these; so can a player bot,
/// through <see cref="claimSignIn"/> and <see cref="claimOnlineReward"/>.
/// </summary>
public static class DailyRewardClaims
{
    public const string KEY_SIGNED_DAY = "signed_day";
    public const string KEY_CLAIM_DATE = "or_claim_date";
    public const string KEY_CLAIMED_INDEX = "or_claimed_index";
    public const int SIGN_IN_DAYS = 7;
    public const string EVENT_SIGN_IN = "SignPP";
    public const string EVENT_ONLINE = "OnlineAM";

    public static int signedDays => StoredKeys.signedDay.read();

    public static bool isSignInAvailable() =>
        signedDays < SIGN_IN_DAYS && TimedRewardHelper.getRewardSnapshot(TimedRewardId.DailyReward).rewardCount > 0;

    public static OnlineRewardProgress onlineProgress() => onlineProgress(GameClock.now, GameClock.secondsSinceStart);

    public static OnlineRewardProgress onlineProgress(DateTime now, double secondsSinceStart)
    {
        var table = PopupDailyReward.listOnlineReward;
        int today = DateTexts.dayNumber(now);
        int online = OnlineTime.secondsToday(now, secondsSinceStart);
        int claimDate = StoredKeys.onlineClaimDate.read();
        int claimed = StoredKeys.onlineClaimedIndex(table.Count).read();
        int next = claimDate == today ? (claimed < table.Count - 1 ? claimed + 1 : -1)
            : claimDate < today ? 0
            : -1;
        float timeLeft = next >= 0 ? table[next].mins * 60f - online : 0f;
        return new OnlineRewardProgress(today, online, claimDate, claimed, next, timeLeft);
    }

    /// <summary>
    /// Uses up today's sign-in and counts it; returns the index of the day signed (0 for day 1), or -1 when
    /// no sign-in is available, in which case nothing changes.
    /// </summary>
    public static int recordSignIn()
    {
        if (!isSignInAvailable()) return -1;
        TimedRewardHelper.countToNextReward(TimedRewardId.DailyReward);
        int signed = signedDays;
        Prefs.SetInt(KEY_SIGNED_DAY, signed + 1);
        Prefs.Save();
        return signed;
    }

    /// <summary>
    /// Counts the next online reward of today as claimed (the first one on a new day). False when none is
    /// left today or the stored day lies ahead (the clock was set back); nothing changes then.
    /// </summary>
    public static bool recordOnlineClaim(DateTime now)
    {
        var table = PopupDailyReward.listOnlineReward;
        int today = DateTexts.dayNumber(now);
        int claimDate = StoredKeys.onlineClaimDate.read();
        if (claimDate < today)
        {
            Prefs.SetInt(KEY_CLAIM_DATE, today);
            Prefs.SetInt(KEY_CLAIMED_INDEX, 0);
        }
        else if (claimDate == today)
        {
            int claimed = StoredKeys.onlineClaimedIndex(table.Count).read();
            if (claimed >= table.Count - 1) return false;
            Prefs.SetInt(KEY_CLAIMED_INDEX, claimed + 1);
        }
        else return false;
        Prefs.Save();
        return true;
    }

    /// <summary>Today's sign-in, claimed and paid without the popup; false when none is available.</summary>
    public static bool claimSignIn(Action? onComplete = null)
    {
        if (recordSignIn() < 0) return false;
        CurrencyHelper.showCollectWithEvent(Currency.PayPal, EVENT_SIGN_IN, onComplete);
        EventManager.TriggerEvent(new DailyRewardOnClaimEvent());
        return true;
    }

    /// <summary>The online reward that is due, claimed and paid without the popup; false when none is due.</summary>
    public static bool claimOnlineReward(Action? onComplete = null)
    {
        var now = GameClock.now;
        if (!onlineProgress(now, GameClock.secondsSinceStart).isDue || !recordOnlineClaim(now)) return false;
        CurrencyHelper.showCollectWithEvent(Currency.Amazon, EVENT_ONLINE, onComplete);
        EventManager.TriggerEvent(new DailyRewardOnClaimEvent());
        return true;
    }

    /// <summary>Seconds until a sign-in is available: 0 when one is now, -1 when all seven are signed.</summary>
    public static long signInWaitSeconds()
    {
        if (signedDays >= SIGN_IN_DAYS) return -1;
        var snapshot = TimedRewardHelper.getRewardSnapshot(TimedRewardId.DailyReward);
        return snapshot.rewardCount > 0 ? 0 : snapshot.secondsLeft;
    }

    /// <summary>
    /// Seconds until an online reward is due if the player stays (0 when one is now). With today's all
    /// taken, the first of the next day that has none claimed, once its minutes are played.
    /// </summary>
    public static long onlineWaitSeconds(in OnlineRewardProgress progress, DateTime now)
    {
        if (progress.next >= 0) return Math.Max(0L, (long)MathF.Ceiling(progress.timeLeft));
        var day = now.Date.AddDays(1);
        if (progress.claimDate > progress.today) day = DateTexts.dateOf(progress.claimDate).AddDays(1);
        return (long)(day - now).TotalSeconds + (long)(PopupDailyReward.listOnlineReward[0].mins * 60f);
    }
}
