/*
 * Checks the static helper that formats countdowns and keeps each redeem item's stage, dates and
 * ad counts in preferences. The constructor starts a test run over a store in a temporary folder,
 * then a runtime whose wall clock is set to a known moment, so stored dates can be compared as
 * text. Tests that put a new store over the same folder into Prefs.Current read back what reached
 * the disk. xUnit builds a fresh instance for each test case, and Dispose shuts the runtime down
 * before it ends the run and deletes the folder.
 */
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Numbloom.Game.Tests.Support;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Redeem;

public sealed class CashOutHelperTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "numbloom-cashout-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A whole second, because dates are stored without fractions and Now has to equal the date
    /// read back.
    /// </summary>
    private readonly ManualWallClock _clock = new(new DateTime(2026, 12, 20, 18, 30, 5));
    private readonly Runtime _runtime;

    public CashOutHelperTests()
    {
        TestRun.Begin(seed: 1, new PreferenceStore(_folder));
        _runtime = new Runtime(new ManualClock(), _clock);
    }

    public void Dispose()
    {
        _runtime.Shutdown();
        TestRun.End();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Hours are not folded into days: 259200 s is three days and reads 72 hours, and 360000 s
    /// widens the hours to three digits. 3661 = 3600 + 60 + 1 sets each field to one. long.MinValue
    /// stands beside -1 because it cannot be negated without overflow.
    /// </summary>
    [Theory]
    [InlineData(-1L, "00:00:00", "00h 00m 00s")]
    [InlineData(long.MinValue, "00:00:00", "00h 00m 00s")]
    [InlineData(0L, "00:00:00", "00h 00m 00s")]
    [InlineData(59L, "00:00:59", "00h 00m 59s")]
    [InlineData(3661L, "01:01:01", "01h 01m 01s")]
    [InlineData(86399L, "23:59:59", "23h 59m 59s")]
    [InlineData(259200L, "72:00:00", "72h 00m 00s")]
    [InlineData(360000L, "100:00:00", "100h 00m 00s")]
    public void Time_texts_count_hours_past_a_day_and_show_zero_below_it(long seconds, string first, string second)
    {
        Assert.Equal(first, CashOutHelper.exchangeSecondsToFormattedTime(seconds));
        Assert.Equal(second, CashOutHelper.exchangeSecondsToFormattedTime2(seconds));
    }

    [Fact]
    public void The_longest_count_of_seconds_fits_the_time_buffer()
    {
        // long.MaxValue seconds is 2562047788015215 hours, 30 minutes and 7 seconds: 16 digits
        // plus "h 30m 07s", 25 characters. The closing "s" shows that the text was not cut short.
        Span<char> buffer = stackalloc char[CashOutHelper.FORMATTED_TIME_MAX_LENGTH];
        int length = CashOutHelper.writeFormattedTime2(long.MaxValue, buffer);
        Assert.EndsWith("s", buffer[..length].ToString());
    }

    [Fact]
    public void Dates_are_stored_in_one_form_whatever_the_culture_and_read_back_to_the_second()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // This culture's default calendar is not the Gregorian one, so a culture-dependent
            // write would store another year.
            CultureInfo.CurrentCulture = new CultureInfo("ar-SA");
            CashOutHelper.setDateStartOrder(Currency.Amazon, 2);
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // A new store over the same folder makes the two reads below depend on the file, now
            // under a third set of date rules.
            Prefs.Current = new PreferenceStore(_folder);
            Assert.Equal("2026-12-20 18:30:05", Prefs.GetString("rdm_date_start_orderAmazon2"));
            Assert.Equal(_clock.Now, CashOutHelper.getDateStartOrder(Currency.Amazon, 2));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("20.12.2026 18:30")]
    [InlineData("garbage")]
    public void A_missing_or_unreadable_date_is_the_earliest_date(string? stored)
    {
        if (stored != null) Prefs.SetString("rdm_date_start_deliveryPayPal0", stored);
        Assert.Equal(DateTime.MinValue, CashOutHelper.getDateStartDelivery(Currency.PayPal, 0));
        // No case writes this key, so each one also covers a date that is missing altogether.
        Assert.Equal(DateTime.MinValue, CashOutHelper.getDateRedeemed(Currency.PayPal, 0));
    }

    [Fact]
    public void Redeeming_stores_the_delivery_start_the_ad_count_and_the_stage_on_disk_under_their_keys()
    {
        GameServices.rewardService = new FakeRewardService { watchedAdCount = 41 };
        CashOutHelper.setDataOnRedeemAnItem(Currency.PayPal, 3);

        Prefs.Current = new PreferenceStore(_folder);
        Assert.Equal((int)RdmItemStatus.Delivery, Prefs.GetInt("rdm_item_statusPayPal3"));
        Assert.Equal(41, Prefs.GetInt("rdm_num_ads_on_deliveryPayPal3"));
        Assert.Equal("2026-12-20 18:30:05", Prefs.GetString("rdm_date_start_deliveryPayPal3"));
        // The neighbouring index still reads as Redeem, since the index is part of the key.
        Assert.Equal(RdmItemStatus.Redeem, CashOutHelper.getRdmItemStatus(Currency.PayPal, 4));
        // -1 marks a count that was never stored; redeeming writes the delivery count and leaves
        // the order count alone.
        Assert.Equal(-1, CashOutHelper.getWatchedAdsOnStartOrder(Currency.PayPal, 3));
    }

    [Fact]
    public void An_ad_count_never_stored_reads_as_none_watched_yet()
    {
        GameServices.rewardService = new FakeRewardService { watchedAdCount = 17 };
        // The stored count reads as -1 here, and the difference must come out as 0, not as 17 or
        // 18. Once 10 is stored, 17 - 10 gives 7.
        Assert.Equal(0, CashOutHelper.adsWatchedSince(CashOutHelper.getWatchedAdsOnStartDelivery(Currency.Amazon, 0)));
        CashOutHelper.setWatchedAdsOnStartDelivery(Currency.Amazon, 0, 10);
        Assert.Equal(7, CashOutHelper.adsWatchedSince(CashOutHelper.getWatchedAdsOnStartDelivery(Currency.Amazon, 0)));
    }

    [Fact]
    public void An_item_without_its_ad_condition_asks_for_a_hundred_ads()
    {
        // A condition of another kind, with its own number 5, shows that the ad count is looked up
        // by the condition's name and not by position.
        var other = new RedeemCondition("min_level", 5, "", ">=");
        Assert.Equal(100, CashOutHelper.getShowAdNumber(new RedeemItem("PayPal", "a", 5f, new[] { other })));
        Assert.Equal(100, CashOutHelper.getShowAdNumber(null));
        Assert.Equal(30, CashOutHelper.getShowAdNumber(new RedeemItem("PayPal", "b", 5f,
            new[] { other, new RedeemCondition("show_ad_number", 30, "", ">=") })));
    }

    [Fact]
    public void A_deadline_past_the_last_date_holds_there_instead_of_throwing()
    {
        // Three days added to one hour before the last date would make DateTime throw, so the
        // result is held at DateTime.MaxValue.
        Assert.Equal(DateTime.MaxValue, CashOutHelper.deadline(DateTime.MaxValue.AddHours(-1), TimeSpan.FromDays(3)));
        Assert.Equal(DateTime.MinValue.AddDays(1), CashOutHelper.deadline(DateTime.MinValue, TimeSpan.FromDays(1)));
        // A missing date reads as DateTime.MinValue, so its deadline lies far in the past and the
        // time left is negative.
        Assert.True(CashOutHelper.secondsUntil(DateTime.MinValue.AddDays(1)) < 0);
    }

    [Fact]
    public void A_label_shows_characters_written_in_place_and_the_same_ones_again_cost_nothing()
    {
        var label = new Node("L").AddComponent<Label>();
        Span<char> text = stackalloc char[CashOutHelper.FORMATTED_TIME_MAX_LENGTH];
        int n = CashOutHelper.writeFormattedTime(86399, text);
        // Two calls before the measurement take the one-time costs, such as compiling the methods,
        // out of the count.
        label.SetChars(text[..n]);
        label.SetChars(text[..n]);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            n = CashOutHelper.writeFormattedTime(86399 - i, text);
            label.SetChars(text[..n]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass writes 86399 - 99 = 86300 s, which is 23 h, 58 min and 20 s.
        Assert.Equal("23:58:20", label.Text);
        Assert.Null(label.Number);
    }
}
