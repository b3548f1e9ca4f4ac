/*
 * Pins down how the event's stored values are read, without any popup or row. A missing value
 * gives a default, a damaged one gives a default or the earliest date, and a start date that lies
 * after now is moved to now. Several reads are made twice, because a bad value may be logged as a
 * warning once and not on each read. Rows and popups build on these rules, so a changed default
 * here changes their stages as well.
 */
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cashout24h;

/// <summary>The event's stored values: their defaults, bad values, and the wall clock set back.</summary>
public sealed class Event24hStoreTests : IDisposable
{
    private readonly Event24hFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_fresh_installation_reads_the_defaults_and_the_first_look_starts_the_window()
    {
        Assert.Equal(Rdm24hStatus.Redeem, CashOutHelper.getRdm24hStatus());
        Assert.Null(CashOutHelper.getEmailFor24hRedeem());
        Assert.Equal(0f, CashOutHelper.getAmountCashOut24h());
        // Minus one means that no count is stored, which keeps it apart from a real start at 0
        // ads.
        Assert.Equal(-1, CashOutHelper.getWatchedAdsOnStart24hPending());
        Assert.Equal(-1, CashOutHelper.getWatchedAdsOnStart24hProcessing());
        // The reads above must not start the offer's window; the first call to
        // getSecondsLeft24hRedeem does, by storing the current time.
        Assert.False(Prefs.HasKey(CashOutHelper.KEY_DATE_START_24H_REDEEMED));

        var opened = _f.Now;
        Assert.Equal(86400, CashOutHelper.getSecondsLeft24hRedeem());
        Assert.Equal(DateTexts.write(opened), Prefs.GetString(CashOutHelper.KEY_DATE_START_24H_REDEEMED));

        _f.Now = opened.AddHours(5);
        // Five of the 24 hours have passed since the stored start, which leaves 19.
        Assert.Equal(19 * 3600, CashOutHelper.getSecondsLeft24hRedeem());
    }

    [Fact]
    public void A_missing_pending_date_reads_now_with_its_log_line_and_stores_nothing()
    {
        // Unlike the offer's date, this getter falls back to now without storing it, so reading
        // can't start a stage that was never entered.
        Assert.Equal(_f.Now, CashOutHelper.getDateStartPending24h());
        Assert.Contains(_f.LogLines, l => l.text == "raw date pending = null");
        Assert.False(Prefs.HasKey(CashOutHelper.KEY_DATE_START_24H_PENDING));
        Assert.Equal(_f.Now, CashOutHelper.getDateStartProcessing24h());
        Assert.Equal(_f.Now, CashOutHelper.getDateStartSuccessful24h());
    }

    [Theory]
    [InlineData(CashOutHelper.KEY_DATE_START_24H_REDEEMED)]
    [InlineData(CashOutHelper.KEY_DATE_START_24H_PENDING)]
    [InlineData(CashOutHelper.KEY_DATE_START_24H_PROCESSING)]
    [InlineData(CashOutHelper.KEY_DATE_START_24H_SUCCESSFUL)]
    public void An_unreadable_date_reads_as_the_earliest_date(string key)
    {
        // Hour 25 and minute 61 don't exist. A date that is present but unreadable gives the
        // earliest date, so its window counts as long over, while a missing date gives now.
        Prefs.SetString(key, "31/12/2026 25:61");
        var read = key switch
        {
            CashOutHelper.KEY_DATE_START_24H_REDEEMED => CashOutHelper.getDateStart24hRedeem(),
            CashOutHelper.KEY_DATE_START_24H_PENDING => CashOutHelper.getDateStartPending24h(),
            CashOutHelper.KEY_DATE_START_24H_PROCESSING => CashOutHelper.getDateStartProcessing24h(),
            _ => CashOutHelper.getDateStartSuccessful24h(),
        };
        Assert.Equal(DateTime.MinValue, read);
    }

    [Fact]
    public void A_window_that_starts_after_now_because_the_clock_was_set_back_starts_over_now_with_one_warning()
    {
        var started = _f.Now;
        CashOutHelper.getDateStart24hRedeem();
        // The stored start now lies two days ahead. Counted as it stands, it would leave 24 + 48 =
        // 72 hours.
        _f.Now = started.AddDays(-2);

        Assert.Equal(86400, CashOutHelper.getSecondsLeft24hRedeem());
        Assert.Equal(DateTexts.write(_f.Now), Prefs.GetString(CashOutHelper.KEY_DATE_START_24H_REDEEMED));
        // The first read stored a start equal to now, so the second finds nothing wrong and adds
        // no warning.
        Assert.Equal(86400, CashOutHelper.getSecondsLeft24hRedeem());
        Assert.Single(_f.Warnings);
    }

    /// <summary>
    /// Normally the result is current minus start, as in 40 - 10 = 30. A start of -1 gives 0
    /// silently, since nothing was stored. A start of 55 against 40 would give -15, so it reads as
    /// 0 and warns.
    /// </summary>
    [Theory]
    [InlineData(-1, 40, 0, false)]
    [InlineData(10, 40, 30, false)]
    [InlineData(40, 40, 0, false)]
    [InlineData(55, 40, 0, true)]
    public void Ads_since_a_stage_start_count_from_the_stored_count(int atStart, int current, int watched, bool warns)
    {
        _f.Service.watchedAdCount = current;
        Assert.Equal(watched, CashOutHelper.watchedSince(CashOutHelper.KEY_NUM_ADS_ON_24H_PENDING, atStart));
        Assert.Equal(watched, CashOutHelper.watchedSince(CashOutHelper.KEY_NUM_ADS_ON_24H_PENDING, atStart));
        Assert.Equal(warns ? 1 : 0, _f.Warnings.Count());
    }

    /// <summary>
    /// Zero is a valid requirement and is kept; only a missing or negative number falls back to
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(null, 100)]
    [InlineData(30, 30)]
    [InlineData(0, 0)]
    [InlineData(-5, 100)]
    public void The_pending_stage_needs_the_first_items_ad_number(int? adNumber, int required)
    {
        _f.SetFirstItem(10f, adNumber);
        Assert.Equal(required, CashOutHelper.getNumberAdFor24hPending());
    }

    [Fact]
    public void Without_any_PayPal_item_the_pending_stage_needs_100_ads() =>
        Assert.Equal(100, CashOutHelper.getNumberAdFor24hPending());

    [Fact]
    public void Stored_values_of_the_wrong_kind_or_out_of_range_read_as_their_defaults_with_one_warning_each()
    {
        // Three values have the wrong type for their key (status, email, date) and two are
        // negative (amount, ad count).
        Prefs.SetString(CashOutHelper.KEY_RDM_24H_STATUS, "Pending");
        Prefs.SetInt(CashOutHelper.KEY_24H_REDEEM_EMAIL, 7);
        Prefs.SetFloat(CashOutHelper.KEY_AMOUNT_CASHOUT_24H, -3f);
        Prefs.SetInt(CashOutHelper.KEY_NUM_ADS_ON_24H_PENDING, -5);
        Prefs.SetFloat(CashOutHelper.KEY_DATE_START_24H_PENDING, 1f);

        // The second round repeats the five reads, so five warnings in the end mean one for each
        // key and not ten.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(Rdm24hStatus.Redeem, CashOutHelper.getRdm24hStatus());
            Assert.Null(CashOutHelper.getEmailFor24hRedeem());
            Assert.Equal(0f, CashOutHelper.getAmountCashOut24h());
            Assert.Equal(-1, CashOutHelper.getWatchedAdsOnStart24hPending());
            Assert.Equal(DateTime.MinValue, CashOutHelper.getDateStartPending24h());
        }
        Assert.Equal(5, _f.Warnings.Count());
    }

    [Fact]
    public void An_unknown_stage_is_kept_as_it_is_rather_than_read_as_not_yet_requested()
    {
        // An enum can hold a number that has no name. Falling back to Redeem would offer the
        // request again for an order that may already be running.
        Prefs.SetInt(CashOutHelper.KEY_RDM_24H_STATUS, 9);
        Assert.Equal((Rdm24hStatus)9, CashOutHelper.getRdm24hStatus());
        Assert.True(CashOutHelper.is24hEventAvailable());
    }
}
