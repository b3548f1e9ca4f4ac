/*
 * Follows the 24-hour row through its stages by storing a stage, making the row from its template
 * and reading what it shows and what it has written back. Making the row already applies the
 * rules: enough ads move it to the next stage, a window that has run out starts over, and an
 * expired or absent request removes it. The same rules run again when an ad is rewarded or the
 * countdown ends. Progress is the service's ad count minus the count stored at the stage's start,
 * so a test sets both numbers before MakeRow.
 */
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cashout24h;

/// <summary>The 24-hour row: its stages, their windows that start over, and its end after 15 days.</summary>
public sealed class ItemCashOut24hTests : IDisposable
{
    private static readonly TimeSpan Day = TimeSpan.FromDays(1);
    private static readonly TimeSpan Second = TimeSpan.FromSeconds(1);
    private readonly Event24hFixture _f = new();

    public ItemCashOut24hTests()
    {
        _f.Popups.StartAds();
        // Stored dates keep whole seconds; a deadline test starts on one.
        _f.Now = new DateTime(2026, 12, 1, 12, 0, 0);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Names the visible section by the first active node. The result is "none" when all three are
    /// hidden, which is how a row with an unknown stage looks. It must not be asked about a
    /// destroyed row.
    /// </summary>
    private static string Section(ItemCashOut24h row) =>
        row.status24hPending!.Node.ActiveSelf ? "pending"
        : row.status24hProcessing!.Node.ActiveSelf ? "processing"
        : row.status24hCongrats!.Node.ActiveSelf ? "successful" : "none";

    [Fact]
    public void A_pending_row_shows_the_amount_the_ads_needed_and_its_strip()
    {
        _f.SetFirstItem(10f, 30);
        _f.Service.watchedAdCount = 50;
        // 50 ads now minus 40 at the start gives 10 of the 30 needed, and one hour of the 24 is
        // used up, leaving 23:00:00.
        _f.StoreStage(Rdm24hStatus.Pending, TimeSpan.FromHours(1), 40, 1234.5f);
        var row = _f.MakeRow()!;

        Assert.Equal("pending", Section(row));
        var view = row.status24hPending!;
        // The row groups thousands and drops trailing zeros, unlike the confirm popup, which
        // writes two decimals.
        Assert.Equal("$1,234.5", view.textAmount!.Text);
        Assert.Equal("10 / 30", view.textNumAds!.Text);
        Assert.Equal(10f / 30f, view.numAdsSlider!.Value, 3);
        Assert.Equal("You Mush Watch 30 videos to activate order", view.textAsk!.PlainText);
        Assert.Equal(0.02f, row.progressSlider!.Value, 3);
        Assert.True(row.itemProgressPending!.textOrderTime!.Node.ActiveSelf);
        Assert.Equal("Order Delivery Time: 23:00:00", row.itemProgressPending.textOrderTime.PlainText);
        Assert.False(row.itemProgressPending.iconDone!.ActiveSelf);
        Assert.True(row.itemProgressPending.nodeComplete!.Node.ActiveSelf);
        Assert.False(row.itemProgressProcessing!.nodeComplete!.Node.ActiveSelf);

        // The countdown ticks on the existing row without a rebuild, and the current step's mark
        // has begun to fade.
        _f.Advance(2.0);
        Assert.Equal("Order Delivery Time: 22:59:58", row.itemProgressPending.textOrderTime.PlainText);
        Assert.True(row.itemProgressPending.nodeComplete.Alpha < 1f);
    }

    /// <summary>
    /// The end of the window is inclusive: at exactly 24 hours the pending stage starts over, while
    /// one second earlier it still has 00:00:01 left.
    /// </summary>
    public static TheoryData<TimeSpan, bool> PendingDeadlines => new()
    {
        { Day - Second, false },
        { Day, true },
        { Day + Second, true },
        { TimeSpan.FromDays(3), true },
    };

    /// <summary>
    /// One ad short is the closest a player can come and still lose the progress. Starting over
    /// stores the current count, 99, as the new start, so the row shows 99 - 99 = 0 of 100, with a
    /// full 24 hours ahead.
    /// </summary>
    [Theory]
    [MemberData(nameof(PendingDeadlines))]
    public void Pending_with_99_of_100_ads_starts_over_at_the_window_end(TimeSpan age, bool startsOver)
    {
        _f.Service.watchedAdCount = 99;
        _f.StoreStage(Rdm24hStatus.Pending, age, 0);
        var row = _f.MakeRow()!;

        Assert.Equal("pending", Section(row));
        Assert.Equal(startsOver ? "0 / 100" : "99 / 100", row.status24hPending!.textNumAds!.Text);
        Assert.Equal(startsOver ? 99 : 0, CashOutHelper.getWatchedAdsOnStart24hPending());
        if (startsOver) Assert.Equal(DateTexts.write(_f.Now), Prefs.GetString(CashOutHelper.KEY_DATE_START_24H_PENDING));
        Assert.Equal(startsOver ? "Order Delivery Time: 24:00:00" : "Order Delivery Time: 00:00:01",
            row.itemProgressPending!.textOrderTime!.PlainText);
    }

    [Fact]
    public void The_pending_countdown_reaching_zero_starts_the_window_over()
    {
        _f.Service.watchedAdCount = 99;
        // Two seconds are left, so the row is made inside the window and the restart has to come
        // from its own countdown.
        _f.StoreStage(Rdm24hStatus.Pending, Day - TimeSpan.FromSeconds(2), 0);
        var row = _f.MakeRow()!;
        Assert.Equal("99 / 100", row.status24hPending!.textNumAds!.Text);

        // The frame clock and the wall clock may part by a tick: a second's grace after the count reaches 0.
        _f.Advance(3.1);
        Assert.Equal("0 / 100", row.status24hPending.textNumAds.Text);
        // The new window may already have ticked by a second or so, so both 24:00:00 and 23:59:59
        // are accepted.
        Assert.StartsWith("Order Delivery Time: 2", row.itemProgressPending!.textOrderTime!.PlainText);
        Assert.Equal(Rdm24hStatus.Pending, CashOutHelper.getRdm24hStatus());
    }

    [Fact]
    public void Enough_pending_ads_enter_processing_with_its_own_window_and_count()
    {
        _f.SetFirstItem(10f, 30);
        _f.Service.watchedAdCount = 70;
        // 70 - 40 = 30 ads meets the requirement exactly, so the row moves on while it is being
        // made, with no click or new ad.
        _f.StoreStage(Rdm24hStatus.Pending, TimeSpan.FromHours(3), 40);
        var row = _f.MakeRow()!;

        Assert.Equal("processing", Section(row));
        Assert.Equal(Rdm24hStatus.Processing, CashOutHelper.getRdm24hStatus());
        // Processing starts from the current count of 70, so the ads that finished the pending
        // stage aren't counted a second time and the row begins at 0 of 80.
        Assert.Equal(70, CashOutHelper.getWatchedAdsOnStart24hProcessing());
        // The new window runs from now, not from the pending start three hours ago.
        Assert.Equal(DateTexts.write(_f.Now), Prefs.GetString(CashOutHelper.KEY_DATE_START_24H_PROCESSING));
        var view = row.status24hProcessing!;
        Assert.Equal("0 / 80", view.textNumAds!.Text);
        Assert.Equal("Watch 80 videos to apply directly without waiting", view.textAsk!.PlainText);
        Assert.Equal(0.5f, row.progressSlider!.Value, 3);
        Assert.True(row.itemProgressPending!.iconDone!.ActiveSelf);
        Assert.False(row.itemProgressPending.textOrderTime!.Node.ActiveSelf);
        Assert.True(row.itemProgressProcessing!.textOrderTime!.Node.ActiveSelf);
        var names = row.itemProgressProcessing.nodeTextName_OutOrder!;
        Assert.True(names.itemNegative!.ActiveSelf);
        Assert.StartsWith("All orders have been sent out today", names.itemNegative.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void A_pending_ad_watched_from_the_row_counts_and_can_finish_the_stage()
    {
        _f.SetFirstItem(10f, 3);
        _f.StoreStage(Rdm24hStatus.Pending, TimeSpan.FromHours(1), 0);
        // Two of three ads are already counted, so the one watched below is the last one needed.
        _f.Service.watchedAdCount = 2;
        var row = _f.MakeRow()!;
        Assert.Equal("2 / 3", row.status24hPending!.textNumAds!.Text);

        row.onClickButtonWatchAdPending();
        _f.WatchAd();
        Assert.Equal(3, _f.Service.watchedAdCount);
        Assert.Equal("processing", Section(row));
        // Both the request and the success are logged with the stage's item id, so ads for the
        // pending stage can be told apart.
        Assert.Contains("request_watch_rewarded_ad item_id=24h_pending", _f.Popups.Lines);
        Assert.Contains("watch_rewarded_ad_success item_id=24h_pending", _f.Popups.Lines);
    }

    [Fact]
    public void An_ad_closed_early_changes_nothing()
    {
        _f.StoreStage(Rdm24hStatus.Pending, TimeSpan.FromHours(1), 0);
        var row = _f.MakeRow()!;
        row.onClickButtonWatchAdPending();
        // The ad closes without grantReward, so the service's count and the row's progress must
        // stay as they are.
        _f.Popups.Ads.closeRewarded();
        _f.Advance(1.0);
        Assert.Equal(0, _f.Service.watchedAdCount);
        Assert.Equal("0 / 100", row.status24hPending!.textNumAds!.Text);
    }

    /// <summary>
    /// The limit is 80 ads and the last one may arrive by either path: already counted when the row
    /// is made, or watched from the row. 79 + 1 completes the stage, while 78 + 1 leaves it at 79
    /// of 80.
    /// </summary>
    [Theory]
    [InlineData(79, false, "processing")]
    [InlineData(80, false, "successful")]
    [InlineData(79, true, "successful")]
    [InlineData(78, true, "processing")]
    public void Processing_completes_at_80_ads_since_its_start_whichever_path(int watchedBefore, bool oneFromTheRow, string section)
    {
        _f.StoreStage(Rdm24hStatus.Processing, TimeSpan.FromHours(2), 100);
        // The stage started at 100, so only the ads above that number count.
        _f.Service.watchedAdCount = 100 + watchedBefore;
        var row = _f.MakeRow()!;
        if (oneFromTheRow)
        {
            row.onClickButtonWatchAdProcessing();
            _f.WatchAd();
        }
        Assert.Equal(section, Section(row));
        if (section == "successful")
        {
            Assert.Equal(Rdm24hStatus.Successful, CashOutHelper.getRdm24hStatus());
            // The date stored here starts the 15 days for which the successful row stays.
            Assert.Equal(DateTexts.write(_f.Now), Prefs.GetString(CashOutHelper.KEY_DATE_START_24H_SUCCESSFUL));
            Assert.Equal(1f, row.progressSlider!.Value);
            Assert.True(row.itemProgressSuccessful!.iconDone!.ActiveSelf);
        }
        else Assert.Equal($"{watchedBefore + (oneFromTheRow ? 1 : 0)} / 80", row.status24hProcessing!.textNumAds!.Text);
    }

    [Fact]
    public void Processing_whose_window_ran_out_starts_over_from_the_count_then()
    {
        _f.StoreStage(Rdm24hStatus.Processing, Day, 100);
        // 179 - 100 = 79 ads, one too few when the window ends, so 179 becomes the new start and
        // the count returns to 0.
        _f.Service.watchedAdCount = 179;
        var row = _f.MakeRow()!;
        Assert.Equal("processing", Section(row));
        Assert.Equal("0 / 80", row.status24hProcessing!.textNumAds!.Text);
        Assert.Equal(179, CashOutHelper.getWatchedAdsOnStart24hProcessing());
    }

    /// <summary>
    /// This limit is exclusive, unlike the 24-hour windows: at exactly 15 days the row still shows,
    /// and it goes one second later.
    /// </summary>
    public static TheoryData<TimeSpan, bool> SuccessfulAges => new()
    {
        { TimeSpan.FromDays(15) - Second, true },
        { TimeSpan.FromDays(15), true },
        { TimeSpan.FromDays(15) + Second, false },
    };

    [Theory]
    [MemberData(nameof(SuccessfulAges))]
    public void A_successful_row_shows_for_15_days_then_the_event_disappears(TimeSpan age, bool shows)
    {
        _f.StoreStage(Rdm24hStatus.Successful, age, 0, 42f);
        var row = _f.MakeRow()!;
        // MakeRow returns null for a node that is already destroyed, so the row has to survive its
        // making and be gone only after this step.
        _f.Step();
        Assert.Equal(shows, !row.IsDestroyed);
        Assert.Equal(shows ? Rdm24hStatus.Successful : Rdm24hStatus.Disappeared, CashOutHelper.getRdm24hStatus());
        if (shows) Assert.Equal("$42", row.status24hCongrats!.textAmount!.Text);
    }

    [Theory]
    [InlineData(Rdm24hStatus.Redeem)]
    [InlineData(Rdm24hStatus.Disappeared)]
    public void Without_a_request_running_there_is_no_row(Rdm24hStatus stored)
    {
        // Only the status is written, as neither stage has a window of its own.
        CashOutHelper.setRdm24hStatus(stored);
        var row = _f.MakeRow()!;
        _f.Step();
        Assert.True(row.IsDestroyed);
    }

    [Fact]
    public void An_unknown_stored_stage_leaves_the_row_alone_with_one_warning()
    {
        Prefs.SetInt(CashOutHelper.KEY_RDM_24H_STATUS, 9);
        var row = _f.MakeRow()!;
        _f.Step();
        Assert.False(row.IsDestroyed);
        Assert.Equal("none", Section(row));
        Assert.Single(_f.Warnings);
        // The unknown number stays stored; replacing it with a known stage would lose what the
        // player had reached.
        Assert.Equal(9, Prefs.GetInt(CashOutHelper.KEY_RDM_24H_STATUS));
    }

    [Theory]
    [InlineData(CashOutHelper.KEY_DATE_START_24H_PENDING, Rdm24hStatus.Pending, "pending")]
    [InlineData(CashOutHelper.KEY_DATE_START_24H_PROCESSING, Rdm24hStatus.Processing, "processing")]
    [InlineData(CashOutHelper.KEY_DATE_START_24H_SUCCESSFUL, Rdm24hStatus.Successful, "none")]
    public void An_unreadable_stage_date_counts_as_long_ago_and_nothing_throws(string key, Rdm24hStatus status, string section)
    {
        _f.Service.watchedAdCount = 5;
        _f.StoreStage(status, TimeSpan.FromHours(1), 0);
        // This has to follow StoreStage, which writes a readable date under the same key.
        Prefs.SetString(key, "yesterday-ish");
        // The clock is read before the step, because a restarted window gets its date while the
        // row is being made.
        var drawnAt = _f.Now;
        var row = _f.MakeRow()!;
        _f.Step();
        Assert.Empty(_f.Popups.Errors);
        // An unreadable date reads as the earliest one, far more than 15 days ago, so a successful
        // row ends. The other two stages have no such end and only start their window over.
        if (status == Rdm24hStatus.Successful)
        {
            Assert.True(row.IsDestroyed);
            Assert.Equal(Rdm24hStatus.Disappeared, CashOutHelper.getRdm24hStatus());
        }
        else
        {
            Assert.Equal(section, Section(row));
            // The window counts as run out and starts over now.
            Assert.Equal(DateTexts.write(drawnAt), Prefs.GetString(key));
        }
    }

    [Fact]
    public void A_clock_set_back_two_days_keeps_the_window_to_24_hours_and_keeps_the_ads()
    {
        _f.Service.watchedAdCount = 30;
        _f.StoreStage(Rdm24hStatus.Pending, TimeSpan.FromHours(2), 10);
        // The start was two hours ago and now lies 46 hours ahead, which would leave 70 hours if
        // it were kept.
        _f.Now -= TimeSpan.FromDays(2);
        var row = _f.MakeRow()!;

        // The start date moves to now but the starting count stays at 10, so 30 - 10 = 20 ads
        // survive. A window that runs out resets both.
        Assert.Equal("20 / 100", row.status24hPending!.textNumAds!.Text);
        Assert.Equal("Order Delivery Time: 24:00:00", row.itemProgressPending!.textOrderTime!.PlainText);
        Assert.Equal(DateTexts.write(_f.Now), Prefs.GetString(CashOutHelper.KEY_DATE_START_24H_PENDING));
        Assert.Single(_f.Warnings);
    }

    [Fact]
    public void A_stage_count_above_the_services_reads_as_none_watched_with_one_warning()
    {
        _f.Service.watchedAdCount = 10;
        // 10 - 500 would be negative, so the row shows 0 instead. The count is read more than once
        // along the way, yet it may warn only once.
        _f.StoreStage(Rdm24hStatus.Pending, TimeSpan.FromHours(2), 500);
        var row = _f.MakeRow()!;
        Assert.Equal("0 / 100", row.status24hPending!.textNumAds!.Text);
        Assert.Single(_f.Warnings);
    }

    [Fact]
    public void The_rows_countdown_makes_no_garbage_as_it_ticks()
    {
        _f.StoreStage(Rdm24hStatus.Processing, TimeSpan.FromHours(2), 0);
        var row = _f.MakeRow()!;
        // Work done once, such as compiling methods and building the first texts, has to happen
        // before the measurement, or it would count as garbage.
        _f.Advance(3.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The label must change during these steps for the test to mean anything. From 22:00:00
        // the first three seconds lead to about 21:59:57, and the final 21:59:55 shows that it
        // went on ticking while nothing was allocated on this thread.
        for (int i = 0; i < 150; i++) _f.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Order Delivery Time: 21:59:55", row.itemProgressProcessing!.textOrderTime!.PlainText);
    }
}
