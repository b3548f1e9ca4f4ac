/*
 * Drives a redeem from the row's button through the account popup, the delivery ads and the order
 * popup to the congratulation, including the ways it can be refused or run out. Tests call click
 * handlers or tap nodes, then advance the fixture's time, because popups, bars and countdowns need
 * frames to settle. Results are read from the state the screens share: the stages in preferences,
 * the fake service's ad count and requests, the toast and the log lines. In ad tests StartAds
 * comes first; grantReward followed by closeRewarded plays an ad watched to its end, and
 * closeRewarded alone one that was broken off.
 */
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Redeem;

/// <summary>The row buttons, the account popup and the order popup, driven as a player drives them.</summary>
public sealed class RedeemPopupTests : IDisposable
{
    private const string ACCOUNT = "player@example.com";
    private readonly RedeemFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Opens the account popup from the first PayPal row, whose price of 5 the balance of 7.50
    /// covers, and takes it from the canvas cache after half a second. The row is handed back so
    /// that a test can check what it shows once the popup is gone.
    /// </summary>
    private PopupInputEmail openAccountPopup(out ILvCashOut row)
    {
        row = _f.Row(_f.OpenList(), 0);
        row.onClickButtonRedeem();
        _f.Advance(0.5);
        return (PopupInputEmail)_f.Canvas.GOCache[PopupInputEmail.TEMPLATE_NAME].GetComponent<PopupInputEmail>()!;
    }

    private void type(InputField field, string text) => field.Text = text;

    [Fact]
    public void Redeem_without_enough_cash_tells_so_and_opens_nothing()
    {
        // Index 1 costs 10 against a balance of 7.50, so the tap has to end in the toast.
        var row = _f.Row(_f.OpenList(), 1);
        Assert.Equal("ButtonRedeem1", row.buttonRedeem!.Name);
        _f.Tap(row.buttonRedeem!);
        _f.Step();
        Assert.Equal(ILvCashOut.NOT_ENOUGH_MONEY, _f.ToastText);
        // The popup's absence from the cache shows that it was not even created, not merely that
        // it is hidden.
        Assert.False(_f.Canvas.GOCache.ContainsKey(PopupInputEmail.TEMPLATE_NAME));
        Assert.Contains("myCash = 7.5, item value = 10", _f.LogLines);
        Assert.Equal(RdmItemStatus.Redeem, _f.Status(1));
    }

    /// <summary>
    /// The length is checked before the match: "ab" typed twice agrees and is still invalid, while
    /// "abc" is long enough and fails just because the second field differs.
    /// </summary>
    public static TheoryData<string, string, string> BadAccounts => new()
    {
        { "", "", PopupInputEmail.INVALID_ACCOUNT },
        { "ab", "ab", PopupInputEmail.INVALID_ACCOUNT },
        { "abc", "abd", PopupInputEmail.NOT_CONFIRMED },
        { ACCOUNT, "", PopupInputEmail.NOT_CONFIRMED },
    };

    [Theory]
    [MemberData(nameof(BadAccounts))]
    public void A_short_or_unconfirmed_account_is_refused_and_the_popup_stays_for_another_try(string account, string confirm, string toast)
    {
        var popup = openAccountPopup(out _);
        type(popup.inputEmail!, account);
        type(popup.inputConfirmEmail!, confirm);
        popup.onClickButtonGo();
        _f.Advance(1);
        Assert.Equal(toast, _f.ToastText);
        Assert.Empty(_f.Service.reviewRequests);
        Assert.Equal(RdmItemStatus.Redeem, _f.Status(0));
        // A second later the popup is still there, so a refusal does not close it.
        Assert.True(popup.Node.ActiveInHierarchy);

        // Three characters are the shortest account accepted here. The second try also shows that
        // a refusal does not block the button.
        type(popup.inputEmail!, "abc");
        type(popup.inputConfirmEmail!, "abc");
        popup.onClickButtonGo();
        Assert.Single(_f.Service.reviewRequests);
    }

    [Fact]
    public void A_confirmed_account_starts_delivery_at_once_sends_one_request_and_closes()
    {
        _f.Service.watchedAdCount = 12;
        var popup = openAccountPopup(out var row);
        Assert.Equal("$5.00", popup.textAmount!.Text);
        Assert.Equal("This gift card is ready, please input your PayPal account", popup.textAsk!.Text);
        Assert.True(popup.nodeIconPPAM!.itemPositive!.ActiveSelf);
        type(popup.inputEmail!, ACCOUNT);
        type(popup.inputConfirmEmail!, ACCOUNT);

        var go = RedeemFixture.Find(popup.Node, "ButtonGo");
        // The second tap lands before the popup has closed, and it must not send a second request.
        _f.Tap(go);
        _f.Tap(go);
        // The stage changes on confirmation; the service has not answered the request yet.
        Assert.Equal(RdmItemStatus.Delivery, _f.Status(0));
        Assert.Equal(12, CashOutHelper.getWatchedAdsOnStartDelivery(Currency.PayPal, 0));
        Assert.Equal(new[] { (ACCOUNT, "PayPal 5") }, _f.Service.reviewRequests);

        _f.Advance(1.2);
        Assert.True(popup.IsDestroyed);
        Assert.Equal("Delivery", RedeemFixture.Section(row));
        // The 12 ads watched earlier were stored as the starting count, so progress begins at 12 -
        // 12 = 0.
        Assert.Equal("0/30", row.statusDelivery!.textAdCount!.Text);
    }

    [Fact]
    public void An_accepted_request_redraws_every_row_and_the_balance_and_never_logs_the_account()
    {
        var popup = openAccountPopup(out var row);
        var list = PopupCashOut.instance!;
        // The $25 row, which has no part in this redeem, shows whether the answer reaches the
        // whole list.
        var other = _f.Row(list, 2);
        type(popup.inputEmail!, ACCOUNT);
        type(popup.inputConfirmEmail!, ACCOUNT);
        popup.onClickButtonGo();
        _f.Advance(1);

        // Another row's redraw reads the new balance.
        _f.Service.answerReviews();
        Assert.Contains("send review success: accepted, time = 0", _f.LogLines);
        // The accepted item cost 5, so 7.50 becomes 2.50 in the header and in the other row's
        // progress.
        Assert.Equal("My cash <color=#FFDA28><size=56>2.50</size></color>USD", list.textMyCash!.Text);
        Assert.Equal("$2.50 / $25.00", other.statusRedeem!.textFillAmount!.Text);
        Assert.Equal(RdmItemStatus.Delivery, _f.Status(0));
        // The account is the player's personal data, so no log line may contain it, on success or
        // on refusal.
        Assert.DoesNotContain(_f.LogLines, l => l.Contains(ACCOUNT));
    }

    [Fact]
    public void A_refused_request_is_told_and_logged_and_the_item_follows_its_stages()
    {
        _f.Service.refuseReviews = (17, "account blocked");
        var popup = openAccountPopup(out var row);
        type(popup.inputEmail!, ACCOUNT);
        type(popup.inputConfirmEmail!, ACCOUNT);
        popup.onClickButtonGo();
        _f.Advance(1);
        _f.Service.answerReviews();
        _f.Step();

        Assert.Equal("Redeem failed: account blocked", _f.ToastText);
        Assert.Contains("send review fail: 17, error = account blocked", _f.LogLines);
        Assert.DoesNotContain(_f.LogLines, l => l.Contains(ACCOUNT));
        // Delivery began when the account was confirmed, and a refusal does not take it back; the
        // item goes on under the usual deadlines.
        Assert.Equal(RdmItemStatus.Delivery, _f.Status(0));
        Assert.Equal("Delivery", RedeemFixture.Section(row));
    }

    [Fact]
    public void Watching_the_last_ad_from_the_row_fills_the_bar_then_makes_the_order()
    {
        _f.Popups.StartAds();
        _f.Service.watchedAdCount = 10;
        _f.Store(0, RdmItemStatus.Delivery, TimeSpan.FromHours(5), adsAtStart: 0);
        var row = _f.Row(_f.OpenList(), 0);
        Assert.Equal("10/30", row.statusDelivery!.textAdCount!.Text);

        // One ad short of 30. The row was drawn at 10, so the ad's end has to read the service's
        // count afresh.
        _f.Service.watchedAdCount = 29;
        row.onClickButtonDeliveryWatchAd();
        _f.Popups.Ads.grantReward();
        _f.Popups.Ads.closeRewarded();
        _f.Step();
        Assert.Equal(30, _f.Service.watchedAdCount);
        // Straight after the ad the count is already 30, but the row stays in delivery while its
        // bar fills. The order is made within the 0.6 s that follow.
        Assert.Equal("Delivery", RedeemFixture.Section(row));
        Assert.Contains("request_watch_rewarded_ad item_id=delivery_watch_ad", _f.Popups.Lines);

        _f.Advance(0.6);
        Assert.Equal(RdmItemStatus.PreOrder, _f.Status(0));
        Assert.Equal("PreOrder", RedeemFixture.Section(row));
        // The order starts from the count at that moment, so its own fifty ads begin at 30.
        Assert.Equal(30, CashOutHelper.getWatchedAdsOnStartOrder(Currency.PayPal, 0));
        // Stored to the second: the order began in the second now runs in.
        Assert.Equal("71:59:59", row.statusPreOrder!.textTimeLeft!.Text);
        Assert.Contains("watch_rewarded_ad_success item_id=delivery_watch_ad", _f.Popups.Lines);
    }

    [Fact]
    public void An_ad_that_ends_after_the_delivery_ran_out_makes_no_order()
    {
        _f.Popups.StartAds();
        _f.Service.watchedAdCount = 29;
        // Two seconds of the day are left when the ad starts, and the three seconds below pass
        // while it plays.
        _f.Store(0, RdmItemStatus.Delivery, TimeSpan.FromDays(1) - TimeSpan.FromSeconds(2), adsAtStart: 0);
        var row = _f.Row(_f.OpenList(), 0);
        row.onClickButtonDeliveryWatchAd();
        // The row's countdown runs out while the ad plays.
        _f.Advance(3);
        Assert.Equal(RdmItemStatus.Redeem, _f.Status(0));
        _f.Popups.Ads.grantReward();
        _f.Popups.Ads.closeRewarded();
        _f.Advance(1);

        // The watched ad still counts for the player, although the delivery it was meant for is
        // over and no order comes of it.
        Assert.Equal(30, _f.Service.watchedAdCount);
        Assert.Equal(RdmItemStatus.Redeem, _f.Status(0));
        Assert.Equal("Redeem", RedeemFixture.Section(row));
    }

    [Theory]
    [InlineData(RdmItemStatus.Redeem)]
    [InlineData(RdmItemStatus.PreOrder)]
    [InlineData(RdmItemStatus.Congrats)]
    public void An_ad_that_ends_after_the_item_left_delivery_only_redraws_the_row(RdmItemStatus meanwhile)
    {
        _f.Popups.StartAds();
        _f.Service.watchedAdCount = 29;
        _f.Store(0, RdmItemStatus.Delivery, TimeSpan.FromHours(2), adsAtStart: 0);
        var row = _f.Row(_f.OpenList(), 0);
        row.onClickButtonDeliveryWatchAd();
        // While the ad plays the item moves on (or back) by another way.
        _f.Store(0, meanwhile, TimeSpan.FromHours(1), adsAtStart: 0);
        // Keeps the order's date and count as they are before the ad ends. For PreOrder these are
        // the values just stored; for the other two stages there are none, and the count reads as
        // -1.
        var stored = (Prefs.GetString("rdm_date_start_orderPayPal0"), Prefs.GetInt("rdm_num_ads_on_orderPayPal0", -1));
        _f.Popups.Ads.grantReward();
        _f.Popups.Ads.closeRewarded();
        _f.Advance(1);

        Assert.Equal(30, _f.Service.watchedAdCount);
        Assert.Equal(meanwhile, _f.Status(0));
        // An order already running keeps its start and its count, so a late ad cannot restart its
        // three days; in the other stages no order data appears.
        Assert.Equal(stored, (Prefs.GetString("rdm_date_start_orderPayPal0"), Prefs.GetInt("rdm_num_ads_on_orderPayPal0", -1)));
        Assert.Equal(meanwhile.ToString(), RedeemFixture.Section(row));
    }

    [Fact]
    public void An_ad_not_watched_to_the_end_counts_nothing()
    {
        _f.Popups.StartAds();
        _f.Store(0, RdmItemStatus.Delivery, TimeSpan.FromHours(1), adsAtStart: 0);
        var row = _f.Row(_f.OpenList(), 0);
        row.onClickButtonDeliveryWatchAd();
        // Closing without a granted reward leaves the service's count, and with it the row's
        // progress, at zero.
        _f.Popups.Ads.closeRewarded();
        _f.Advance(1);
        Assert.Equal(0, _f.Service.watchedAdCount);
        Assert.Equal("0/30", row.statusDelivery!.textAdCount!.Text);
    }

    /// <summary>
    /// Opens the order popup from a row in the PreOrder stage and takes it from the canvas cache
    /// after half a second, so a test's deadline must allow for that time.
    /// </summary>
    private PopupOrderRequest openOrderPopup(ILvCashOut row)
    {
        row.onClickButtonRequestOrder();
        _f.Advance(0.5);
        return _f.Canvas.GOCache[PopupOrderRequest.TEMPLATE_NAME].GetComponent<PopupOrderRequest>()!;
    }

    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void An_order_goes_out_only_after_fifty_ads_since_it_began(int ads, bool sent)
    {
        // The order began at 100 ads, so the popup sees (100 + ads) - 100, which is 49 or 50.
        // Starting above fifty shows that the total alone does not open the way.
        _f.Service.watchedAdCount = 100 + ads;
        _f.Store(0, RdmItemStatus.PreOrder, TimeSpan.FromHours(1), adsAtStart: 100);
        var row = _f.Row(_f.OpenList(), 0);
        var popup = openOrderPopup(row);
        Assert.Equal($"{ads} / 50", popup.textFillAmount!.Text);
        Assert.Equal("Watch <color=#FF4A32><size=38>50</size></color> videos to apply directly without waiting", popup.textWatchAd!.Text);
        // One hour of the 72 is gone, and the time spent opening the popup takes it just below 71
        // hours.
        Assert.Equal("The daily limit is 30 orders. All orders have been sent out today and will be reset in "
            + "<color=#FF4A32><size=44>70h 59m 59s</size></color>", popup.textIntro!.Text);
        // The order popup does not listen for the back press.
        Assert.DoesNotContain(popup, BackPressHandler.listeners);

        var request = RedeemFixture.Find(popup.Node, "ButtonRequest");
        _f.Tap(request);
        // As in the account popup, a second tap during closing must not do the work twice.
        _f.Tap(request);
        _f.Advance(1.2);
        if (sent)
        {
            Assert.Equal(RdmItemStatus.Congrats, _f.Status(0));
            // The request was made about 1.2 s before now and its date is stored to the whole
            // second, so the expected value lies a second back and may be off by two.
            Assert.Equal(_f.Now.AddTicks(-_f.Now.Ticks % TimeSpan.TicksPerSecond).AddSeconds(-1),
                CashOutHelper.getDateRedeemed(Currency.PayPal, 0), TimeSpan.FromSeconds(2));
            Assert.True(popup.IsDestroyed);
            Assert.Equal("Congrats", RedeemFixture.Section(row));
        }
        else
        {
            // One ad short, the popup explains the refusal with a toast and stays open, and the
            // order keeps waiting.
            Assert.Equal(PopupOrderRequest.NOT_YET, _f.ToastText);
            Assert.Equal(RdmItemStatus.PreOrder, _f.Status(0));
            Assert.False(popup.IsDestroyed);
        }
    }

    [Fact]
    public void A_requested_order_is_never_sent_back_by_the_countdown_that_was_running_in_its_row()
    {
        _f.Service.watchedAdCount = 50;
        // Four seconds remain. Opening the popup uses half of one, so the request is in time, and
        // the six seconds that follow run well past the old deadline.
        _f.Store(0, RdmItemStatus.PreOrder, TimeSpan.FromDays(3) - TimeSpan.FromSeconds(4), adsAtStart: 0);
        var row = _f.Row(_f.OpenList(), 0);
        var popup = openOrderPopup(row);
        popup.onClickButtonRequest();
        Assert.Equal(RdmItemStatus.Congrats, _f.Status(0));
        // The row's order countdown (and the popup's) would have reached zero here.
        _f.Advance(6);
        // A countdown that ends must look at the stage as it is then; sending the item back
        // blindly would undo the request.
        Assert.Equal(RdmItemStatus.Congrats, _f.Status(0));
        Assert.Equal("Congrats", RedeemFixture.Section(row));
    }

    [Fact]
    public void An_order_whose_time_ran_out_in_the_open_popup_cannot_be_sent_afterwards()
    {
        _f.Service.watchedAdCount = 60;
        _f.Store(0, RdmItemStatus.PreOrder, TimeSpan.FromDays(3) - TimeSpan.FromSeconds(2), adsAtStart: 0);
        var row = _f.Row(_f.OpenList(), 0);
        var popup = openOrderPopup(row);
        // Two seconds were left and the popup took half of one to open, so the deadline passes
        // with the popup on screen.
        _f.Advance(3);
        Assert.Equal(RdmItemStatus.Redeem, _f.Status(0));
        Assert.Contains("<size=44>00h 00m 00s</size>", popup.textIntro!.Text);
        // Sixty ads satisfy the popup's own condition even though the time is up, so the click has
        // to check the stored stage. It closes the popup and leaves the item at Redeem.
        Assert.True(popup.canRequest);

        popup.onClickButtonRequest();
        _f.Advance(1);
        Assert.Equal(RdmItemStatus.Redeem, _f.Status(0));
        Assert.True(popup.IsDestroyed);
        Assert.Equal("Redeem", RedeemFixture.Section(row));
    }

    [Fact]
    public void The_first_paypal_list_shows_its_hint_once_and_a_row_button_takes_it_away()
    {
        // Undoes the fixture's setting, which marks the hint as already seen.
        Prefs.SetInt(PopupCashOut.KEY_TUTORIAL, 0);
        var amazon = _f.OpenList(Currency.Amazon);
        _f.Advance(1);
        Assert.Null(amazon.tutorialText);
        // The Amazon list shows no hint and does not use it up for the PayPal list.
        Assert.Equal(0, Prefs.GetInt(PopupCashOut.KEY_TUTORIAL));
        amazon.Close();
        _f.Advance(1);

        var list = _f.OpenList();
        // The hint is marked as seen when the list opens, before it appears, so closing the list
        // early uses it up too.
        Assert.Equal(1, Prefs.GetInt(PopupCashOut.KEY_TUTORIAL));
        // Between 0.4 and 0.6 s after opening the hint appears; looking on both sides of that
        // moment pins the delay.
        _f.Advance(0.4);
        Assert.Null(list.tutorialText);
        _f.Advance(0.2);
        var text = list.tutorialText!;
        Assert.Equal(1, text.GetSiblingIndex());
        Assert.Same(list.panel, text.Parent);
        Assert.NotNull(list.tutorialFinger);

        // This item costs 25, more than the balance. The hint goes away even though the redeem
        // itself is refused.
        _f.Row(list, 2).onClickButtonRedeem();
        _f.Step();
        Assert.Null(list.tutorialText);
        Assert.True(text.IsDestroyed);
        list.Close();
        _f.Advance(1);
        // A newly opened list finds the stored mark and shows no hint, even after a full second.
        var again = _f.OpenList();
        _f.Advance(1);
        Assert.Null(again.tutorialText);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void The_24_hour_row_leads_the_paypal_list_while_its_event_runs(int eventState, bool shown)
    {
        // The fixture does not register this template, so a bare node of the same name stands in
        // for the row.
        Templates.Register("Popups/ItemCashOut24h", p => Numbloom.Engine.UI.Ui.CreateNode(p, "ItemCashOut24h", new System.Numerics.Vector2(920f, 400f)));
        // Stored before the list opens, since the list decides on the extra row while it is being
        // filled. With states 1 to 3 that row comes first and makes four children; 0 and 4 leave
        // the three items.
        Prefs.SetInt("rdm_24h_status", eventState);
        var list = _f.OpenList();
        Assert.Equal(shown ? 4 : 3, list.contentLayout!.ChildCount);
        Assert.Equal(shown, list.contentLayout.GetChild(0)!.Name == "ItemCashOut24h");
        list.Close();
        _f.Advance(1);
        // The event state does not affect Amazon, which keeps its two items.
        Assert.Equal(2, _f.OpenList(Currency.Amazon).contentLayout!.ChildCount);
    }

    [Fact]
    public void The_list_scrolls_by_dragging_a_row_and_a_tap_then_reaches_the_row_under_it()
    {
        // Eight items priced 5 to 40 make the list long enough to scroll; the sixth costs 30, the
        // value looked for in the log at the end.
        _f.Service.setRedeemItems("PayPal", Enumerable.Range(1, 8).Select(i => ($"P{i}", i * 5f, (int?)30)).ToArray());
        var list = _f.OpenList();
        _f.Advance(0.5);
        var scroller = list.contentLayout!.Parent!.GetComponent<CashOutList>()!;
        // The drag begins on a row's title, so the touch has to reach the scrolling list through
        // the row.
        var title = RedeemFixture.Find(_f.Row(list, 3).Node, "TextTitle");
        var input = _f.Popups.Runtime.Input;
        var from = System.Numerics.Vector2.Transform(title.LocalRect.Center, Numbloom.Engine.UI.Canvas.LocalToCanvas(title));
        input.SetPointer(from, true);
        _f.Step();
        // Ten moves of 40 units, one per frame, give a drag of 400.
        for (int i = 1; i <= 10; i++)
        {
            input.SetPointer(from + new System.Numerics.Vector2(0f, 40f * i), true);
            _f.Step();
        }
        // Released where the last move ended, so the release adds no distance of its own.
        input.SetPointer(from + new System.Numerics.Vector2(0f, 400f), false);
        _f.Step();
        // The content follows the pointer one to one and stops at its end if that comes before
        // 400.
        Assert.Equal(MathF.Min(400f, scroller.maxScroll), scroller.scroll, 1);

        // After scrolling, a tap on the sixth row's button answers for that row (a price above the balance).
        var button = RedeemFixture.Find(_f.Row(list, 5).Node, "ButtonRedeem5");
        _f.Tap(button);
        _f.Step();
        Assert.Equal(ILvCashOut.NOT_ENOUGH_MONEY, _f.ToastText);
        Assert.Contains("myCash = 7.5, item value = 30", _f.LogLines);
    }

    [Fact]
    public void A_currency_without_items_says_so_in_its_list()
    {
        // With no items after the name, the currency's ladder is empty.
        _f.Service.setRedeemItems("Amazon");
        var list = _f.OpenList(Currency.Amazon);
        Assert.True(list.nodeEmpty!.ActiveSelf);
        Assert.Equal(0, list.contentLayout!.ChildCount);
        Assert.False(_f.OpenList(Currency.PayPal).nodeEmpty!.ActiveSelf);
    }

    [Fact]
    public void Showing_the_list_again_while_it_is_open_builds_its_rows_once()
    {
        var list = _f.OpenList();
        Assert.Same(list, _f.OpenList());
        _f.Step();
        // Rows already destroyed are left out, since they may still be among the children for a
        // while.
        Assert.Equal(3, list.contentLayout!.Children.Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void A_long_ladder_scrolls_and_a_countdown_on_screen_allocates_nothing()
    {
        _f.Service.setRedeemItems("PayPal", Enumerable.Range(1, 9).Select(i => ($"P{i}", i * 5f, (int?)30)).ToArray());
        _f.Store(0, RdmItemStatus.Delivery, TimeSpan.FromHours(1));
        _f.Store(1, RdmItemStatus.PreOrder, TimeSpan.FromHours(1));
        var list = _f.OpenList();
        var scroller = list.contentLayout!.Parent!.GetComponent<CashOutList>()!;
        _f.Advance(1);
        // Nine rows are taller than the view, so there is something to scroll and the scroll bar's
        // thumb is shown.
        Assert.True(scroller.maxScroll > 0f);
        Assert.True(scroller.thumb!.ActiveSelf);

        var allocations = new List<string>();
        // The first 120 frames let caches fill and methods compile; from then on each frame must
        // allocate nothing on this thread. The message is built after the frame was measured, so
        // its own memory is not counted.
        for (int i = 0; i < 240; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _f.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i >= 120 && bytes > 0) allocations.Add($"frame {i}: {bytes} bytes");
        }
        // One hour of the day had passed when the list opened, so just under 23 hours remain. The
        // last digit is left open, as it depends on the frames run. This also shows the countdown
        // was moving while it was measured.
        Assert.StartsWith("22:59:5", _f.Row(list, 0).statusDelivery!.textTimeLeft!.Text);

        // The same measurement with the order popup open, whose longer text is rewritten as the
        // time runs.
        var order = openOrderPopup(_f.Row(list, 1));
        for (int i = 0; i < 240; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _f.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (i >= 120 && bytes > 0) allocations.Add($"order popup frame {i}: {bytes} bytes");
        }
        Assert.Empty(allocations);
        // The order had 71 hours left at the start, so a reading just below that shows that the
        // popup's countdown ran during the measurement.
        Assert.Contains("<size=44>70h 59m 5", order.textIntro!.Text);
    }
}
