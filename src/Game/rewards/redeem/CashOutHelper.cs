using Numbloom.Engine;
using Numbloom.Engine.Storage;

/// <summary>The stored stage, dates and ad counts of every redeem item, in the preference store.</summary>
public static partial class CashOutHelper
{
    /// <summary>Ads the delivery stage asks for when the item names no number of its own.</summary>
    public const int DEFAULT_SHOW_AD_NUMBER = 100;
    public const string SHOW_AD_NUMBER_CONDITION = "show_ad_number";

    public const string KEY_ITEM_STATUS = "rdm_item_status{0}{1}";
    public const string KEY_DATE_START_DELIVERY = "rdm_date_start_delivery{0}{1}";
    public const string KEY_DATE_START_ORDER = "rdm_date_start_order{0}{1}";
    public const string KEY_DATE_REDEEMED = "rdm_date_redeemed{0}{1}";
    public const string KEY_NUM_ADS_ON_DELIVERY = "rdm_num_ads_on_delivery{0}{1}";
    public const string KEY_NUM_ADS_ON_ORDER = "rdm_num_ads_on_order{0}{1}";

    /// <summary>The longest text <see cref="writeFormattedTime2"/> writes (a 64-bit count of hours included).</summary>
    public const int FORMATTED_TIME_MAX_LENGTH = 32;

    private static readonly IWallClock SystemClock = new SystemWallClock();

    /// <summary>Local date and time from the running loop's wall clock, which tests set.</summary>
    public static DateTime now => (Runtime.Current?.WallClock ?? SystemClock).Now;

    private static string itemKey(string format, Currency currency, int index) => string.Format(format, currency.ToString(), index);

    public static RdmItemStatus getRdmItemStatus(Currency currency, int itemIndex) =>
        (RdmItemStatus)StoredKeys.rdmItemStatus(itemKey(KEY_ITEM_STATUS, currency, itemIndex)).read();

    public static void setRdmItemStatus(Currency currency, int itemIndex, RdmItemStatus status)
    {
        Prefs.SetInt(itemKey(KEY_ITEM_STATUS, currency, itemIndex), (int)status);
        Prefs.Save();
    }

    // --- dates ---------------------------------------------------------------------------------------------

    public static DateTime getDateStartDelivery(Currency currency, int index) => readDate(KEY_DATE_START_DELIVERY, currency, index);

    /// <summary>Stores now; saved by the state write that follows it.</summary>
    public static void setDateStartDelivery(Currency currency, int index) =>
        Prefs.SetString(itemKey(KEY_DATE_START_DELIVERY, currency, index), DateTexts.write(now));

    public static DateTime getDateStartOrder(Currency currency, int index) => readDate(KEY_DATE_START_ORDER, currency, index);

    public static void setDateStartOrder(Currency currency, int index)
    {
        Prefs.SetString(itemKey(KEY_DATE_START_ORDER, currency, index), DateTexts.write(now));
        Prefs.Save();
    }

    public static DateTime getDateRedeemed(Currency currency, int index) => readDate(KEY_DATE_REDEEMED, currency, index);

    public static void setDateRedeemed(Currency currency, int index)
    {
        Prefs.SetString(itemKey(KEY_DATE_REDEEMED, currency, index), DateTexts.write(now));
        Prefs.Save();
    }

    private static DateTime readDate(string format, Currency currency, int index)
    {
        var key = itemKey(format, currency, index);
        return DateTexts.read(StoredValues.readString(key, ""));
    }

    // --- ad counts -----------------------------------------------------------------------------------------

    /// <summary>Saved by the state write that follows it.</summary>
    public static void setWatchedAdsOnStartDelivery(Currency currency, int index, int numAds) =>
        Prefs.SetInt(itemKey(KEY_NUM_ADS_ON_DELIVERY, currency, index), numAds);

    /// <summary>The count stored at the delivery start; −1 when none was stored.</summary>
    public static int getWatchedAdsOnStartDelivery(Currency currency, int index) =>
        StoredKeys.rdmAdCount(itemKey(KEY_NUM_ADS_ON_DELIVERY, currency, index)).read();

    public static void setWatchedAdsOnStartOrder(Currency currency, int index, int numAds)
    {
        Prefs.SetInt(itemKey(KEY_NUM_ADS_ON_ORDER, currency, index), numAds);
        Prefs.Save();
    }

    public static int getWatchedAdsOnStartOrder(Currency currency, int index) =>
        StoredKeys.rdmAdCount(itemKey(KEY_NUM_ADS_ON_ORDER, currency, index)).read();

    /// <summary>The service's count of rewarded ads watched; 0 without a service.</summary>
    public static int getWatchedAdCount() => GameServices.rewardService?.getWatchedAdCount() ?? 0;

    /// <summary>Ads watched since a stage began; a count never stored reads as none watched yet.</summary>
    public static int adsWatchedSince(int storedCount)
    {
        int current = getWatchedAdCount();
        return storedCount < 0 ? 0 : current - storedCount;
    }

    /// <summary>The item enters <see cref="RdmItemStatus.Delivery"/> now, with the watched-ad count of this moment.</summary>
    public static void setDataOnRedeemAnItem(Currency currency, int index)
    {
        setDateStartDelivery(currency, index);
        setWatchedAdsOnStartDelivery(currency, index, getWatchedAdCount());
        setRdmItemStatus(currency, index, RdmItemStatus.Delivery);
    }

    /// <summary>The item enters <see cref="RdmItemStatus.PreOrder"/> now (the same three writes on every path).</summary>
    public static void enterPreOrder(Currency currency, int index)
    {
        setWatchedAdsOnStartOrder(currency, index, getWatchedAdCount());
        setRdmItemStatus(currency, index, RdmItemStatus.PreOrder);
        setDateStartOrder(currency, index);
    }

    /// <summary>The ads the delivery stage of <paramref name="item"/> asks for: its "show_ad_number", else 100.</summary>
    public static int getShowAdNumber(RedeemItem? item)
    {
        if (item?.conditions == null) return DEFAULT_SHOW_AD_NUMBER;
        for (int i = 0; i < item.conditions.Count; i++)
            if (item.conditions[i]?.name == SHOW_AD_NUMBER_CONDITION) return item.conditions[i].value;
        return DEFAULT_SHOW_AD_NUMBER;
    }

    // --- deadlines -----------------------------------------------------------------------------------------

    /// <summary><paramref name="start"/> plus <paramref name="span"/>, held at the latest date rather than overflowing.</summary>
    public static DateTime deadline(DateTime start, TimeSpan span) =>
        start > DateTime.MaxValue - span ? DateTime.MaxValue : start + span;

    /// <summary>Whole seconds from now to <paramref name="moment"/>, cut towards zero; negative once it has passed.</summary>
    public static long secondsUntil(DateTime moment) => (long)(moment - now).TotalSeconds;

    // --- time texts ----------------------------------------------------------------------------------------

    /// <summary>"HH:MM:SS" with hours unbounded (three days read 72:00:00); "00:00:00" below zero.</summary>
    public static string exchangeSecondsToFormattedTime(long timeSecond)
    {
        Span<char> text = stackalloc char[FORMATTED_TIME_MAX_LENGTH];
        return new string(text[..writeFormattedTime(timeSecond, text)]);
    }

    /// <summary>"HHh MMm SSs", the same numbers as <see cref="exchangeSecondsToFormattedTime"/>.</summary>
    public static string exchangeSecondsToFormattedTime2(long timeSecond)
    {
        Span<char> text = stackalloc char[FORMATTED_TIME_MAX_LENGTH];
        return new string(text[..writeFormattedTime2(timeSecond, text)]);
    }

    /// <summary>Writes the text of <see cref="exchangeSecondsToFormattedTime"/> into a buffer; returns its length.</summary>
    public static int writeFormattedTime(long timeSecond, Span<char> destination) =>
        writeTime(timeSecond, destination, ":", ":", "");

    /// <summary>Writes the text of <see cref="exchangeSecondsToFormattedTime2"/> into a buffer; returns its length.</summary>
    public static int writeFormattedTime2(long timeSecond, Span<char> destination) =>
        writeTime(timeSecond, destination, "h ", "m ", "s");

    private static int writeTime(long t, Span<char> destination, string afterHours, string afterMinutes, string afterSeconds)
    {
        long hours = 0, minutes = 0, seconds = 0;
        if (t >= 0)
        {
            // Hours and minutes go through single precision, as the counters always have; a count of a few
            // days is exact there.
            hours = (long)((float)t / 3600f);
            minutes = (long)((float)t / 60f) % 60;
            seconds = t % 60;
        }
        int at = writeTwoDigits(hours, destination, 0);
        at = append(afterHours, destination, at);
        at = writeTwoDigits(minutes, destination, at);
        at = append(afterMinutes, destination, at);
        at = writeTwoDigits(seconds, destination, at);
        return append(afterSeconds, destination, at);
    }

    // At least two digits ("{0:00}"), more when the number needs them.
    private static int writeTwoDigits(long value, Span<char> destination, int at)
    {
        Span<char> digits = stackalloc char[20];
        int count = 0;
        ulong magnitude = (ulong)Math.Max(0L, value);
        do
        {
            digits[count++] = (char)('0' + (int)(magnitude % 10UL));
            magnitude /= 10UL;
        } while (magnitude != 0);
        if (count < 2) digits[count++] = '0';
        for (int i = count - 1; i >= 0; i--) destination[at++] = digits[i];
        return at;
    }

    private static int append(string text, Span<char> destination, int at)
    {
        text.AsSpan().CopyTo(destination[at..]);
        return at + text.Length;
    }
}
