/*
 * Checks when the 24-hour button is visible, which popup it opens, and how the offer popup counts
 * down. The outcome depends on four things the tests set through the fixture and CashOutHelper:
 * the stored event status, the stored account, the balance against the first item's price, and the
 * time since the first use. Tests of the button load a board with LoadBoard, while those about the
 * offer itself open it directly on the canvas.
 */
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Numbloom.Game.Tests.Board;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cashout24h;

/// <summary>The HUD's 24-hour button: when it shows and which popup it opens.</summary>
public sealed class Event24hEntryTests : IDisposable
{
    private const string ACCOUNT = Event24hFixture.ACCOUNT;
    private readonly Event24hFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The services are reinstalled once the BoardFixture exists and the status is set before
    /// LoadIdle, because the button's visibility is settled as the board loads.
    /// </summary>
    private IngameUI LoadBoard(RewardServiceStatus status = RewardServiceStatus.Open)
    {
        var board = new BoardFixture(_f.Popups.Host);
        _f.Reinstall();
        _f.Service.status = status;
        return board.LoadIdle().Hud;
    }

    [Theory]
    [InlineData(RewardServiceStatus.Open, Rdm24hStatus.Redeem, true)]
    [InlineData(RewardServiceStatus.Open, Rdm24hStatus.Pending, true)]
    [InlineData(RewardServiceStatus.Open, Rdm24hStatus.Successful, true)]
    [InlineData(RewardServiceStatus.Open, Rdm24hStatus.Disappeared, false)]
    [InlineData(RewardServiceStatus.Closed, Rdm24hStatus.Redeem, false)]
    [InlineData(RewardServiceStatus.Initializing, Rdm24hStatus.Pending, false)]
    public void The_button_shows_while_the_service_is_open_and_the_event_has_not_disappeared(
        RewardServiceStatus service, Rdm24hStatus stored, bool shown)
    {
        // Stored before the load for the same reason: the button is checked right after it, with
        // no further update.
        CashOutHelper.setRdm24hStatus(stored);
        var hud = LoadBoard(service);
        Assert.Equal(shown, hud.button24hEvent!.ActiveSelf);
    }

    [Fact]
    public void The_first_tap_starts_the_window_and_without_enough_cash_the_offer_counts_down_from_24_hours()
    {
        var hud = LoadBoard();
        _f.SetFirstItem(10f, 30);
        _f.SetBalance(2.5);
        var button = hud.button24hEvent!;
        _f.Tap(button.WorldPosition);
        Assert.True(_f.Shown(Event24hTemplates.REDEEM_24H));
        // The first tap itself fixes the start of the 24 hours, written as text from the fixture's
        // clock.
        Assert.Equal(DateTexts.write(_f.Now), Prefs.GetString(CashOutHelper.KEY_DATE_START_24H_REDEEMED));

        // One frame passes before the countdown text is read.
        _f.Step();
        var popup = _f.Popup<PopupRedeem24h>(Event24hTemplates.REDEEM_24H)!;
        Assert.Equal("Time left: 24h 00m 00s", popup.textTimeLeft!.PlainText);
        Assert.Equal("$ 2.50", popup.textAmountCollected!.PlainText);
        Assert.Equal("Collect $10 to redeem immediately without waiting", popup.textAmountG0!.PlainText);
        // With no account stored, the button for entering one takes the place of the e-mail text.
        Assert.True(popup.buttonFillAccount!.ActiveSelf);
        Assert.False(popup.textEmail!.Node.ActiveInHierarchy);

        _f.Advance(3.0);
        Assert.Equal("Time left: 23h 59m 57s", popup.textTimeLeft.PlainText);
    }

    /// <summary>
    /// The confirm popup needs a stored account and either 24 full hours or a balance that reaches
    /// the item's price. So 9.99 one second short of 24 h still gets the offer, 9.99 at exactly 24
    /// h is ready, and 10.0 is ready at once. With no item there is no price to reach: 50.0 at 23 h
    /// has to wait.
    /// </summary>
    public static TheoryData<bool, double, bool, double, string> Rules => new()
    {
        // account stored, balance, with an item of $10, hours since the first use, popup
        { false, 50.0, true, 30.0, Event24hTemplates.REDEEM_24H },
        { true, 9.99, true, 24.0 - 1.0 / 3600, Event24hTemplates.REDEEM_24H },
        { true, 9.99, true, 24.0, Event24hTemplates.CASH_OUT_24H },
        { true, 10.0, true, 0.0, Event24hTemplates.CASH_OUT_24H },
        { true, 50.0, false, 23.0, Event24hTemplates.REDEEM_24H },
        { true, 0.0, false, 24.0 + 1.0 / 3600, Event24hTemplates.CASH_OUT_24H },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Before_the_request_the_button_opens_the_confirm_popup_only_when_ready(
        bool account, double balance, bool withItem, double hours, string opened)
    {
        var hud = LoadBoard();
        if (account) CashOutHelper.setAccountEmailFor24hRedeem(ACCOUNT);
        if (withItem) _f.SetFirstItem(10f);
        _f.SetBalance(balance);
        var firstUse = _f.Now;
        // Called for its side effect: the first call stores the start date, so it must come before
        // the clock is moved on.
        CashOutHelper.getDateStart24hRedeem();
        _f.Now = firstUse.AddHours(hours);

        hud.onClickButton24hEvent();
        Assert.True(_f.Shown(opened));
        // The two popups exclude each other, so the one not expected is checked as well.
        Assert.False(_f.Shown(opened == Event24hTemplates.REDEEM_24H ? Event24hTemplates.CASH_OUT_24H : Event24hTemplates.REDEEM_24H));
    }

    /// <summary>
    /// The last row stores a number that no other row names; it too is treated as a request already
    /// made.
    /// </summary>
    [Theory]
    [InlineData(Rdm24hStatus.Pending)]
    [InlineData(Rdm24hStatus.Processing)]
    [InlineData(Rdm24hStatus.Successful)]
    [InlineData((Rdm24hStatus)9)]
    public void After_the_request_the_button_opens_the_PayPal_list(Rdm24hStatus stored)
    {
        var hud = LoadBoard();
        // Account, balance and price would all allow the confirm popup, so only the stored status
        // can send the button to the list.
        CashOutHelper.setAccountEmailFor24hRedeem(ACCOUNT);
        _f.SetBalance(100);
        _f.SetFirstItem(1f);
        CashOutHelper.setRdm24hStatus(stored);

        hud.onClickButton24hEvent();
        Assert.True(_f.Shown("PopupCashOut"));
        Assert.False(_f.Shown(Event24hTemplates.CASH_OUT_24H));
        Assert.False(_f.Shown(Event24hTemplates.REDEEM_24H));
    }

    [Fact]
    public void With_an_account_and_little_cash_the_offer_gives_way_to_the_confirm_popup_when_its_countdown_ends()
    {
        _f.SetFirstItem(10f);
        _f.SetBalance(1);
        CashOutHelper.setAccountEmailFor24hRedeem(ACCOUNT);
        var firstUse = _f.Now;
        CashOutHelper.getDateStart24hRedeem();
        // Leaves 2 s on the countdown: the confirm popup is absent after 1.0 s and open by 2.05 s.
        _f.Now = firstUse.AddDays(1).AddSeconds(-2);

        _f.Canvas.showPopupRedeem24h();
        _f.Step();
        var popup = _f.Popup<PopupRedeem24h>(Event24hTemplates.REDEEM_24H)!;
        Assert.Equal("Time left: 00h 00m 02s", popup.textTimeLeft!.PlainText);
        Assert.Equal(ACCOUNT, popup.textEmail!.Text);
        Assert.False(popup.buttonFillAccount!.ActiveSelf);
        _f.Advance(1.0);
        Assert.False(_f.Shown(Event24hTemplates.CASH_OUT_24H));

        _f.Advance(1.05);
        Assert.True(_f.Shown(Event24hTemplates.CASH_OUT_24H));
        // The offer needs a moment to close behind the new popup, so it is checked only after a
        // further 0.6 s.
        _f.Advance(0.6);
        Assert.False(_f.Shown(Event24hTemplates.REDEEM_24H));
    }

    [Fact]
    public void Without_an_account_the_offer_stays_when_its_countdown_ends()
    {
        var firstUse = _f.Now;
        CashOutHelper.getDateStart24hRedeem();
        // One second is left and three go by, so the text must stop at zero and not go negative.
        // The missing account is what keeps the offer open here, unlike in the test above.
        _f.Now = firstUse.AddDays(1).AddSeconds(-1);
        _f.Canvas.showPopupRedeem24h();
        _f.Advance(3.0);
        var popup = _f.Popup<PopupRedeem24h>(Event24hTemplates.REDEEM_24H)!;
        Assert.Equal("Time left: 00h 00m 00s", popup.textTimeLeft!.PlainText);
        Assert.True(_f.Shown(Event24hTemplates.REDEEM_24H));
        Assert.False(_f.Shown(Event24hTemplates.CASH_OUT_24H));
    }

    [Fact]
    public void An_empty_PayPal_list_leaves_the_price_line_as_it_was()
    {
        // No first item is set, so there is no price to write and the line keeps its initial text.
        _f.Canvas.showPopupRedeem24h();
        var popup = _f.Popup<PopupRedeem24h>(Event24hTemplates.REDEEM_24H)!;
        Assert.Equal("Wait for the timer to cash out any amount", popup.textAmountG0!.Text);
    }

    [Fact]
    public void The_offer_does_not_take_the_back_key()
    {
        _f.Canvas.showPopupRedeem24h();
        _f.Advance(0.5);
        _f.Popups.Back();
        // The same wait lets the offer finish closing in the countdown test, so a back key that
        // worked would show by now.
        _f.Advance(0.6);
        Assert.True(_f.Shown(Event24hTemplates.REDEEM_24H));
    }

    [Fact]
    public void The_offers_countdown_makes_no_garbage_as_it_ticks()
    {
        _f.Canvas.showPopupRedeem24h();
        // The popup ticks for 3 s first, so that one-time allocations from opening and first use
        // fall outside the measurement.
        _f.Advance(3.0);
        // The counter covers this thread alone, so allocations made on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 150; i++) _f.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // The lookup waits until the bytes have been read. The text would be 23h 59m 57s after the
        // first 3 s, so 55s shows that it did change inside the measured loop.
        var popup = _f.Popup<PopupRedeem24h>(Event24hTemplates.REDEEM_24H)!;
        Assert.Equal("Time left: 23h 59m 55s", popup.textTimeLeft!.PlainText);
    }
}
