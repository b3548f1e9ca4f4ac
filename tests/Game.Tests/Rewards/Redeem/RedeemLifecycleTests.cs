/*
 * Checks which section a list row shows for each stored stage, and that a stage which has run out
 * is also written back to preferences. A test stores a stage with a start some time before the
 * fixture's clock, opens the list so that the rows work out their deadlines, and then compares the
 * visible section with the stored status. A delivery lasts one day, an order three and a
 * congratulation fifteen. Stages have to be stored before the list opens, or the row given its
 * item again with setData, for the row to take them up.
 */
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Redeem;

/// <summary>The stages of a redeem item as its row draws them, with every deadline on the injected clock.</summary>
public sealed class RedeemLifecycleTests : IDisposable
{
    private readonly RedeemFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    [Fact]
    public void A_fresh_installation_shows_every_item_ready_to_redeem_with_the_balance_towards_it()
    {
        var list = _f.OpenList();
        Assert.Equal("My cash <color=#FFDA28><size=56>7.50</size></color>USD", list.textMyCash!.Text);
        var rows = Enumerable.Range(0, 3).Select(i => _f.Row(list, i)).ToList();
        Assert.All(rows, r => Assert.Equal("Redeem", RedeemFixture.Section(r)));
        Assert.Equal("$5", rows[0].statusRedeem!.textAmount!.Text);
        // 7.50 against a price of 5 would be 1.5, so the bar is held at full.
        Assert.Equal(1f, rows[0].statusRedeem!.barFill!.Value);
        Assert.Equal("$7.50 / $25.00", rows[2].statusRedeem!.textFillAmount!.Text);
        // 7.50 / 25 = 0.3, compared to four decimals because the value is a float.
        Assert.Equal(0.3f, rows[2].statusRedeem!.barFill!.Value, 4);
        Assert.Equal(RdmItemStatus.Redeem, _f.Status(0));
    }

    /// <summary>
    /// The time is how long ago the delivery began. At exactly one day it is already over. A
    /// negative time puts the start in the future, as when the player sets the clock back, and the
    /// item then stays in delivery.
    /// </summary>
    public static TheoryData<string, TimeSpan, string> DeliveryDeadlines => new()
    {
        { "a minute before the day is out", TimeSpan.FromDays(1) - Minute, "Delivery" },
        { "the day exactly", TimeSpan.FromDays(1), "Redeem" },
        { "a minute after", TimeSpan.FromDays(1) + Minute, "Redeem" },
        { "the clock set back two days", -TimeSpan.FromDays(2), "Delivery" },
    };

    [Theory]
    [MemberData(nameof(DeliveryDeadlines))]
    public void Delivery_lasts_one_day_from_its_start(string when, TimeSpan ago, string section)
    {
        // The text serves to name the case in the test runner; the discard marks it as unused on
        // purpose.
        _ = when;
        _f.Store(0, RdmItemStatus.Delivery, ago);
        var row = _f.Row(_f.OpenList(), 0);
        Assert.Equal(section, RedeemFixture.Section(row));
        Assert.Equal(section == "Delivery" ? RdmItemStatus.Delivery : RdmItemStatus.Redeem, _f.Status(0));
    }

    [Fact]
    public void The_delivery_countdown_shows_the_time_left_and_at_zero_sends_the_item_back()
    {
        // Leaves three seconds of the day. The two advances below add up to 3.15 s, so the first
        // crosses one second and the second crosses the deadline while the list stays open.
        _f.Store(0, RdmItemStatus.Delivery, TimeSpan.FromDays(1) - TimeSpan.FromSeconds(3));
        var row = _f.Row(_f.OpenList(), 0);
        Assert.Equal("00:00:03", row.statusDelivery!.textTimeLeft!.Text);
        _f.Advance(1.05);
        Assert.Equal("00:00:02", row.statusDelivery.textTimeLeft.Text);
        _f.Advance(2.1);
        Assert.Equal(RdmItemStatus.Redeem, _f.Status(0));
        Assert.Equal("Redeem", RedeemFixture.Section(row));
    }

    [Fact]
    public void The_clock_set_back_makes_the_deadline_read_from_the_stored_start()
    {
        // The deadline counts from the stored start, not from now: a delivery starting two days
        // ahead has 2 + 1 days left, 72 hours, and an order starting one day ahead has 1 + 3 days,
        // 96 hours.
        _f.Store(0, RdmItemStatus.Delivery, -TimeSpan.FromDays(2));
        _f.Store(1, RdmItemStatus.PreOrder, -TimeSpan.FromDays(1));
        var list = _f.OpenList();
        Assert.Equal("72:00:00", _f.Row(list, 0).statusDelivery!.textTimeLeft!.Text);
        Assert.Equal("96:00:00", _f.Row(list, 1).statusPreOrder!.textTimeLeft!.Text);
    }

    [Theory]
    [InlineData("9999-12-31 23:59:59")]
    [InlineData("not a date")]
    public void A_stored_date_at_the_edge_of_the_calendar_or_unreadable_throws_nothing(string stored)
    {
        CashOutHelper.setRdmItemStatus(Currency.PayPal, 0, RdmItemStatus.Delivery);
        CashOutHelper.setRdmItemStatus(Currency.PayPal, 1, RdmItemStatus.PreOrder);
        CashOutHelper.setRdmItemStatus(Currency.PayPal, 2, RdmItemStatus.Congrats);
        Prefs.SetString("rdm_date_start_deliveryPayPal0", stored);
        Prefs.SetString("rdm_date_start_orderPayPal1", stored);
        Prefs.SetString("rdm_date_redeemedPayPal2", stored);
        var list = _f.OpenList();
        // Gives the rows' countdowns time to run as well, since an exception could come from a
        // later frame and not just from opening the list.
        _f.Advance(2);
        Assert.Empty(_f.Popups.Errors);
        // Deadlines from the last day of the calendar are held at DateTime.MaxValue, so the three
        // stages stand. An unreadable date counts as DateTime.MinValue, so all three are long
        // over: delivery and order go back to Redeem, and the congratulation is hidden.
        var expected = stored.StartsWith("9999") ? new[] { "Delivery", "PreOrder", "Congrats" } : new[] { "Redeem", "Redeem", "Hidden" };
        Assert.Equal(expected, Enumerable.Range(0, 3).Select(i => RedeemFixture.Section(_f.Row(list, i))));
    }

    /// <summary>
    /// The missing start reads as the earliest date, so the one-day limit passed long ago and the
    /// item cannot get stuck in delivery.
    /// </summary>
    [Fact]
    public void An_item_in_delivery_whose_start_was_never_stored_falls_back_to_redeem()
    {
        CashOutHelper.setRdmItemStatus(Currency.PayPal, 0, RdmItemStatus.Delivery);
        Assert.Equal("Redeem", RedeemFixture.Section(_f.Row(_f.OpenList(), 0)));
        Assert.Equal(RdmItemStatus.Redeem, _f.Status(0));
    }

    [Fact]
    public void Ads_counted_before_the_redeem_do_not_count_towards_its_delivery()
    {
        // Progress is the present count less the count at the start: 40 - 40 = 0, later 69 - 40 =
        // 29, and 70 - 40 = 30, which meets the item's condition.
        _f.Service.watchedAdCount = 40;
        _f.Store(0, RdmItemStatus.Delivery, TimeSpan.FromHours(1), adsAtStart: 40);
        var list = _f.OpenList();
        var row = _f.Row(list, 0);
        Assert.Equal("Delivery", RedeemFixture.Section(row));
        Assert.Equal("0/30", row.statusDelivery!.textAdCount!.Text);
        Assert.Equal("You Mush Watch <color=#F74542><size=60>30</size></color> videos to activate order", row.statusDelivery.textAskWatchAd!.Text);

        _f.Service.watchedAdCount = 69;
        // Giving the row its own item again makes it read the new count without reopening the
        // list.
        row.setData(row.rdmItem!, Currency.PayPal, 0);
        Assert.Equal("29/30", row.statusDelivery.textAdCount.Text);
        Assert.Equal(RdmItemStatus.Delivery, _f.Status(0));

        _f.Service.watchedAdCount = 70;
        row.setData(row.rdmItem!, Currency.PayPal, 0);
        Assert.Equal("PreOrder", RedeemFixture.Section(row));
        Assert.Equal(RdmItemStatus.PreOrder, _f.Status(0));
        // The order keeps a starting count of its own, 70, so the ads that completed the delivery
        // do not count towards it.
        Assert.Equal(70, CashOutHelper.getWatchedAdsOnStartOrder(Currency.PayPal, 0));
        // The expected date is now without its fraction of a second. The minus binds before the
        // remainder, so AddTicks receives a negative remainder and steps back to the whole second.
        Assert.Equal(_f.Now.AddTicks(-_f.Now.Ticks % TimeSpan.TicksPerSecond), CashOutHelper.getDateStartOrder(Currency.PayPal, 0));
    }

    [Fact]
    public void An_item_without_its_ad_condition_needs_a_hundred_ads_in_delivery()
    {
        // Index 1 is the "PayPal 10" item, which the fixture sets up with no ad number, so the
        // default of 100 applies and 99 ads are still one short.
        _f.Store(1, RdmItemStatus.Delivery, TimeSpan.FromHours(1), adsAtStart: 0);
        _f.Service.watchedAdCount = 99;
        var row = _f.Row(_f.OpenList(), 1);
        Assert.Equal("99/100", row.statusDelivery!.textAdCount!.Text);
        Assert.Equal(0.99f, row.statusDelivery.barFill!.Value, 4);
    }

    public static TheoryData<TimeSpan, string> OrderDeadlines => new()
    {
        { TimeSpan.FromDays(3) - Minute, "PreOrder" },
        { TimeSpan.FromDays(3) + Minute, "Redeem" },
    };

    /// <summary>
    /// One minute short of three days leaves "00:01:00" on the row; one minute past it, the stored
    /// stage goes back to Redeem too.
    /// </summary>
    [Theory]
    [MemberData(nameof(OrderDeadlines))]
    public void An_order_waits_three_days_from_its_start(TimeSpan ago, string section)
    {
        _f.Store(0, RdmItemStatus.PreOrder, ago);
        var row = _f.Row(_f.OpenList(), 0);
        Assert.Equal(section, RedeemFixture.Section(row));
        if (section == "PreOrder") Assert.Equal("00:01:00", row.statusPreOrder!.textTimeLeft!.Text);
        else Assert.Equal(RdmItemStatus.Redeem, _f.Status(0));
    }

    /// <summary>
    /// Exactly fifteen days still shows the row, unlike a delivery, which is over at exactly one
    /// day.
    /// </summary>
    public static TheoryData<TimeSpan, string> CongratsDeadlines => new()
    {
        { TimeSpan.FromDays(15) - Minute, "Congrats" },
        { TimeSpan.FromDays(15), "Congrats" },
        { TimeSpan.FromDays(15) + Minute, "Hidden" },
    };

    [Theory]
    [MemberData(nameof(CongratsDeadlines))]
    public void A_sent_order_shows_for_fifteen_days_and_then_disappears_for_good(TimeSpan ago, string section)
    {
        _f.Store(2, RdmItemStatus.Congrats, ago);
        var list = _f.OpenList();
        Assert.Equal(section, RedeemFixture.Section(_f.Row(list, 2)));
        if (section != "Hidden") return;
        // The end is stored as a stage of its own. The start date alone would count as unexpired
        // again once the clock is set back, so the row must not go by the date after this.
        Assert.Equal(RdmItemStatus.Disappeared, _f.Status(2));

        // Even with the clock set back to the day of the order, the row stays gone.
        _f.Now -= TimeSpan.FromDays(16);
        list.Close();
        _f.Advance(1);
        Assert.Equal("Hidden", RedeemFixture.Section(_f.Row(_f.OpenList(), 2)));
    }

    [Fact]
    public void A_stage_no_transition_enters_leaves_the_row_as_it_is_and_a_stage_no_item_has_reads_as_redeem()
    {
        // Three odd stored values, one per row: a known stage that the row has no step for, a
        // number that is no stage, and a negative ad count.
        CashOutHelper.setRdmItemStatus(Currency.PayPal, 0, RdmItemStatus.Order);
        Prefs.SetInt("rdm_item_statusPayPal1", 42);
        Prefs.SetInt("rdm_num_ads_on_deliveryPayPal2", -7);
        var list = _f.OpenList();
        Assert.Equal("Redeem", RedeemFixture.Section(_f.Row(list, 0)));
        Assert.Equal("Redeem", RedeemFixture.Section(_f.Row(list, 1)));
        // Order is left in the store untouched, while 42 reads as Redeem and its key is named in
        // the log.
        Assert.Equal(RdmItemStatus.Order, _f.Status(0));
        Assert.Equal(RdmItemStatus.Redeem, _f.Status(1));
        // A negative count reads as -1, the same as one never stored, and not as -7.
        Assert.Equal(-1, CashOutHelper.getWatchedAdsOnStartDelivery(Currency.PayPal, 2));
        Assert.Contains(_f.LogLines, l => l.Contains("\"rdm_item_statusPayPal1\""));
    }

    [Fact]
    public void Each_currency_keeps_its_own_stages()
    {
        // The currency is part of each key, so index 0 can be on order for Amazon and still be
        // ready to redeem for PayPal.
        _f.Store(0, RdmItemStatus.PreOrder, TimeSpan.FromHours(2), currency: Currency.Amazon);
        var amazon = _f.OpenList(Currency.Amazon);
        Assert.Equal(2, amazon.contentLayout!.ChildCount);
        Assert.Equal("PreOrder", RedeemFixture.Section(_f.Row(amazon, 0)));
        Assert.Equal("My cash <color=#FFDA28><size=56>3.00</size></color>USD", amazon.textMyCash!.Text);
        amazon.Close();
        _f.Advance(1);
        Assert.Equal("Redeem", RedeemFixture.Section(_f.Row(_f.OpenList(), 0)));
    }
}
