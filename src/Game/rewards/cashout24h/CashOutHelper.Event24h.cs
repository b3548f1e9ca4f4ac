using Numbloom.Engine;
using Numbloom.Engine.Storage;

// The one-time 24-hour cash-out of the whole PayPal balance: its stage, its window dates, its ad counts.
// Every setter saves the store at once.
public static partial class CashOutHelper
{
    public const string KEY_RDM_24H_STATUS = "rdm_24h_status";
    public const string KEY_DATE_START_24H_REDEEMED = "date_start24h_redeemed";
    public const string KEY_24H_REDEEM_EMAIL = "24h_redeem_email";
    public const string KEY_AMOUNT_CASHOUT_24H = "amount_cashout_24h";
    public const string KEY_DATE_START_24H_PENDING = "date_start24h_pending";
    public const string KEY_NUM_ADS_ON_24H_PENDING = "rdm_num_ads_on_24h_pending";
    public const string KEY_DATE_START_24H_PROCESSING = "date_start24h_processing";
    public const string KEY_NUM_ADS_ON_24H_PROCESSING = "rdm_num_ads_on_24h_processing";
    public const string KEY_DATE_START_24H_SUCCESSFUL = "date_start24h_successfull";

    public const string SHOW_AD_NUMBER = "show_ad_number";
    /// <summary>Ads a stage needs when its item names no number.</summary>
    public const int DEFAULT_AD_NUMBER = 100;
    public const int EVENT_24H_WINDOW_DAYS = 1;
    public const int EVENT_24H_SUCCESSFUL_DAYS = 15;

    // The bad stored value last warned about, per key, so a corrupt value is reported once, not at every draw.
    private static readonly Dictionary<string, string> WarnedValues = new(StringComparer.Ordinal);

    public static Rdm24hStatus getRdm24hStatus() => (Rdm24hStatus)StoredKeys.rdm24hStatus.read();

    public static void setRdm24hStatus(Rdm24hStatus status)
    {
        StoredKeys.rdm24hStatus.write((int)status);
        Prefs.Save();
    }

    /// <summary>The start of the event's 24-hour window; the first read stores now, so the window starts at first use.</summary>
    public static DateTime getDateStart24hRedeem()
    {
        if (!Prefs.HasKey(KEY_DATE_START_24H_REDEEMED))
        {
            setDateStart24hRedeem();
            return Event24hTime.now;
        }
        return readWindowStart(KEY_DATE_START_24H_REDEEMED);
    }

    public static void setDateStart24hRedeem() => writeNow(KEY_DATE_START_24H_REDEEMED);

    /// <summary>The account the whole balance goes to, or null when none is stored.</summary>
    public static string? getEmailFor24hRedeem()
    {
        var account = StoredValues.readString(KEY_24H_REDEEM_EMAIL);
        return account.Length > 0 ? account : null;
    }

    public static void setAccountEmailFor24hRedeem(string email)
    {
        Prefs.SetString(KEY_24H_REDEEM_EMAIL, email);
        Prefs.Save();
    }

    public static float getAmountCashOut24h() => StoredKeys.amountCashOut24h.read();

    public static void setAmountCashOut24h(float amount)
    {
        StoredKeys.amountCashOut24h.write(amount);
        Prefs.Save();
    }

    public static DateTime getDateStartPending24h()
    {
        if (!Prefs.HasKey(KEY_DATE_START_24H_PENDING))
        {
            Log.Message("raw date pending = null");
            return Event24hTime.now;
        }
        return readWindowStart(KEY_DATE_START_24H_PENDING);
    }

    public static void setDateStartPending24h() => writeNow(KEY_DATE_START_24H_PENDING);

    /// <summary>The watched-ad count when the pending window started; −1 when none is stored.</summary>
    public static int getWatchedAdsOnStart24hPending() => StoredKeys.adsOn24hPending.read();

    public static void setWatchedAdsOnStart24hPending(int numAds)
    {
        StoredKeys.adsOn24hPending.write(numAds);
        Prefs.Save();
    }

    public static DateTime getDateStartProcessing24h() =>
        Prefs.HasKey(KEY_DATE_START_24H_PROCESSING) ? readWindowStart(KEY_DATE_START_24H_PROCESSING) : Event24hTime.now;

    public static void setDateStartProcessing24h() => writeNow(KEY_DATE_START_24H_PROCESSING);

    public static int getWatchedAdsOnStart24hProcessing() => StoredKeys.adsOn24hProcessing.read();

    public static void setWatchedAdsOnStart24hProcessing(int numAds)
    {
        StoredKeys.adsOn24hProcessing.write(numAds);
        Prefs.Save();
    }

    public static DateTime getDateStartSuccessful24h() =>
        Prefs.HasKey(KEY_DATE_START_24H_SUCCESSFUL) ? readWindowStart(KEY_DATE_START_24H_SUCCESSFUL) : Event24hTime.now;

    public static void setDateStartSuccessful24h() => writeNow(KEY_DATE_START_24H_SUCCESSFUL);

    /// <summary>Whether the event still has something to show: every stage but <see cref="Rdm24hStatus.Disappeared"/>.</summary>
    public static bool is24hEventAvailable() => getRdm24hStatus() != Rdm24hStatus.Disappeared;

    // --- readiness -------------------------------------------------------------------------------------

    /// <summary>
    /// Whole seconds until the event's 24-hour window runs out (the first read starts it). Rounded up, so 0
    /// is reached at the deadline itself, not up to a second before it.
    /// </summary>
    public static long getSecondsLeft24hRedeem() => Event24hTime.secondsUntil(getDateStart24hRedeem().AddDays(EVENT_24H_WINDOW_DAYS));

    /// <summary>Whether the balance reaches the price of the first PayPal item (only the first is looked at).</summary>
    public static bool canAffordFirstPayPalItem()
    {
        var first = firstPayPalItem();
        return first != null && CurrencyHelper.cashPP >= first.value;
    }

    /// <summary>
    /// Whether the whole balance may be cashed out now: an account is stored, and the balance reaches the first
    /// PayPal item's price or the 24-hour window has run out.
    /// </summary>
    public static bool isReadyToCashOut24h()
    {
        long secondsLeft = getSecondsLeft24hRedeem();
        if (getEmailFor24hRedeem() == null) return false;
        return canAffordFirstPayPalItem() || secondsLeft <= 0;
    }

    public static RedeemItem? firstPayPalItem()
    {
        var items = GameServices.rewardService?.getRedeemItems(nameof(Currency.PayPal));
        return items is { Count: > 0 } ? items[0] : null;
    }

    /// <summary>The ads of the pending stage: the first PayPal item's "show_ad_number", 100 without one.</summary>
    public static int getNumberAdFor24hPending() => getAdNumber(firstPayPalItem());

    /// <summary>An item's "show_ad_number", or 100 when the item or the condition is missing or the number is negative.</summary>
    public static int getAdNumber(RedeemItem? item)
    {
        if (item == null) return DEFAULT_AD_NUMBER;
        var conditions = item.conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            if (conditions[i].name != SHOW_AD_NUMBER) continue;
            int number = conditions[i].value;
            if (number >= 0) return number;
            warnOnce("show_ad_number of " + item.name, number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return DEFAULT_AD_NUMBER;
        }
        return DEFAULT_AD_NUMBER;
    }

    /// <summary>
    /// Ads watched since a stage started with <paramref name="countAtStart"/> stored under <paramref name="key"/>.
    /// A count below 0 was never written and means none so far; a count above the service's (which never
    /// decreases) is corrupt and reads the same way, with one warning.
    /// </summary>
    public static int watchedSince(string key, int countAtStart)
    {
        int current = GameServices.rewardService?.getWatchedAdCount() ?? 0;
        if (countAtStart < 0) return 0;
        if (countAtStart > current)
        {
            warnOnce(key, countAtStart.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return 0;
        }
        return current - countAtStart;
    }

    // --- stored dates ----------------------------------------------------------------------------------

    private static void writeNow(string key)
    {
        Prefs.SetString(key, DateTexts.write(Event24hTime.now));
        Prefs.Save();
    }

    /// <summary>
    /// A stored window start. Unreadable text is the earliest date (the window has run out). A start after now
    /// means the clock was set back: the window starts over from now rather than lasting longer than it may.
    /// </summary>
    private static DateTime readWindowStart(string key)
    {
        var text = StoredValues.readString(key);
        var start = DateTexts.read(text);
        var moment = Event24hTime.now;
        if (start > moment)
        {
            warnOnce(key, text);
            writeNow(key);
            return moment;
        }
        return start;
    }

    private static void warnOnce(string key, string value)
    {
        if (WarnedValues.TryGetValue(key, out var warned) && warned == value) return;
        WarnedValues[key] = value;
        Log.Warning("stored value out of range: " + key + " = " + value);
    }
}
