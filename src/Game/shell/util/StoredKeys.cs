/// <summary>
/// Every stored key the game reads, with its default and the range of values that make sense for it. A value
/// outside its range reads as the default (see <see cref="StoredValues"/>).
/// </summary>
public static class StoredKeys
{
    /// <summary>A switch, on for any value above zero: every whole number is a sound value.</summary>
    public static StoredInt flag(string key, int defaultValue = 0) => new(key, defaultValue);

    /// <summary>A count that cannot be negative and stops at the largest value.</summary>
    public static StoredInt counter(string key, int defaultValue = 0) => new(key, defaultValue, 0, int.MaxValue);

    /// <summary>A day number (year × 10000 + month × 100 + day), 0 when none.</summary>
    public static StoredInt dayNumber(string key) => new(key, 0, 0, 99991231);

    public static readonly StoredInt diamonds = counter(DiamondHelper.KEY_DIAMONDS);
    public static readonly StoredInt sessions = counter("sessions");

    public static StoredInt booster(string key) => counter(key, BoosterHelper.DEFAULT_COUNT);

    public static readonly StoredFloat soundFx = new(GameSetting.KEY_SOUND_FX, 1f, 0f, 1f);
    public static readonly StoredFloat music = new(GameSetting.KEY_MUSIC, 1f, 0f, 1f);
    public static readonly StoredInt vibration = flag(GameSetting.KEY_VIBRATION, 1);

    /// <summary>Day of the month the rating prompt last showed, 0 when never.</summary>
    public static readonly StoredInt dateRequestRating = new(RatingHelper.KEY_DATE_REQUEST_RATING, 0, 0, 31);
    public static readonly StoredInt ratingAlreadyRated = flag(RatingHelper.KEY_RATING_ALREADY_RATED);

    /// <summary>Best scores, at most five, none negative.</summary>
    public const int HIGHSCORE_MIN = 0;

    /// <summary>Seconds played on the day of "or_last_online_date".</summary>
    public static readonly StoredInt onlineTime = counter("or_online_time");
    public static readonly StoredInt lastOnlineDate = dayNumber("or_last_online_date");

    /// <summary>Daily sign-ins so far, of seven.</summary>
    public static readonly StoredInt signedDay = new(DailyRewardClaims.KEY_SIGNED_DAY, 0, 0, DailyRewardClaims.SIGN_IN_DAYS);
    public static readonly StoredDay onlineClaimDate = new(DailyRewardClaims.KEY_CLAIM_DATE);
    /// <summary>Index of the last online reward claimed on "or_claim_date".</summary>
    public static StoredInt onlineClaimedIndex(int rewards) => new(DailyRewardClaims.KEY_CLAIMED_INDEX, 0, 0, rewards - 1);
    /// <summary>The day of a fixed-hour timed reward's last claim.</summary>
    public static StoredDay timedRewardDay(string key) => new(key);
    /// <summary>Claims left (fixed hour) or banked (interval) of a timed reward, at most its limit.</summary>
    public static StoredInt timedRewardCount(string key, int limitCount) => new(key, 0, 0, Math.Max(0, limitCount));

    // The 24-hour cash-out. Its stage is read whole: a stage it does not know is left alone where it is
    // drawn (never taken for "not yet requested", which would offer the one-time cash-out again).
    public static readonly StoredInt rdm24hStatus = new(CashOutHelper.KEY_RDM_24H_STATUS, (int)Rdm24hStatus.Redeem);
    public static readonly StoredInt adsOn24hPending = new(CashOutHelper.KEY_NUM_ADS_ON_24H_PENDING, -1, -1, int.MaxValue);
    public static readonly StoredInt adsOn24hProcessing = new(CashOutHelper.KEY_NUM_ADS_ON_24H_PROCESSING, -1, -1, int.MaxValue);
    public static readonly StoredFloat amountCashOut24h = new(CashOutHelper.KEY_AMOUNT_CASHOUT_24H, 0f, 0f, float.MaxValue);

    public static StoredInt rdmItemStatus(string key) => new(key, (int)RdmItemStatus.Redeem, (int)RdmItemStatus.Redeem, (int)RdmItemStatus.Disappeared);

    /// <summary>The watched-ad count at a redeem stage's start; −1 when none is stored.</summary>
    public static StoredInt rdmAdCount(string key) => new(key, -1, -1, int.MaxValue);

    public static readonly StoredInt tutCashOutPP = flag(PopupCashOut.KEY_TUTORIAL);
}
