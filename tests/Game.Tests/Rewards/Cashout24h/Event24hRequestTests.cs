/*
 * Drives the path from typing an account to sending the cash-out request: the offer opens the
 * account popup, which stores the account and, when the event is ready, opens the confirm popup.
 * The fake service holds a request until answerReviews is called, so a test can look at the state
 * before and after the answer. A refusal leaves the stage at Redeem, while an acceptance starts
 * Pending. Popups close over time, so tests advance the clock before they check that one has gone
 * or stayed.
 */
using Numbloom.Engine;
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cashout24h;

/// <summary>The account popup and the confirm popup that sends the whole-balance request.</summary>
public sealed class Event24hRequestTests : IDisposable
{
    private const string ACCOUNT = Event24hFixture.ACCOUNT;
    private readonly Event24hFixture _f = new();

    public void Dispose() => _f.Dispose();

    private PopupInputEmail24h OpenInput() => (PopupInputEmail24h)_f.Canvas.showPopupInputEmail24h()!;

    /// <summary>
    /// The length is checked before the match: "ab" equals its confirmation and is still invalid,
    /// while "abc" is long enough and fails only because "abd" differs. Three characters are
    /// therefore the shortest account that gets as far as the comparison.
    /// </summary>
    [Theory]
    [InlineData("", "", PopupInputEmail24h.MESSAGE_INVALID)]
    [InlineData("ab", "ab", PopupInputEmail24h.MESSAGE_INVALID)]
    [InlineData("abc", "abd", PopupInputEmail24h.MESSAGE_NOT_CONFIRMED)]
    [InlineData(ACCOUNT, "", PopupInputEmail24h.MESSAGE_NOT_CONFIRMED)]
    public void A_short_or_unconfirmed_account_is_toasted_and_the_popup_stays(string account, string confirm, string toast)
    {
        var input = OpenInput();
        input.inputEmail!.Text = account;
        input.inputConfirmEmail!.Text = confirm;
        input.onClickButtonConfirm();
        // A confirmed popup is gone after the same 0.6 seconds, so one still shown here has really
        // stayed and isn't just closing.
        _f.Advance(0.6);

        Assert.Equal(toast, _f.ToastText);
        Assert.True(_f.Shown(Event24hTemplates.INPUT_EMAIL_24H));
        Assert.Null(CashOutHelper.getEmailFor24hRedeem());
    }

    [Fact]
    public void A_confirmed_account_is_stored_the_popup_goes_and_the_offer_shows_the_account_without_logging_it()
    {
        _f.Canvas.showPopupRedeem24h();
        var offer = _f.Popup<PopupRedeem24h>(Event24hTemplates.REDEEM_24H)!;
        offer.onClickButtonFillAccount();
        var input = _f.Popup<PopupInputEmail24h>(Event24hTemplates.INPUT_EMAIL_24H)!;
        input.inputEmail!.Text = ACCOUNT;
        input.inputConfirmEmail!.Text = ACCOUNT;
        input.onClickButtonConfirm();
        // The second click acts as a double tap before the popup has gone, and must change nothing
        // about the outcome.
        input.onClickButtonConfirm();
        _f.Advance(0.6);

        Assert.Equal(ACCOUNT, CashOutHelper.getEmailFor24hRedeem());
        Assert.True(input.IsDestroyed);
        // The offer was opened before the account existed, so the same instance has to refresh
        // itself when the account is stored.
        Assert.Equal(ACCOUNT, offer.textEmail!.Text);
        Assert.True(offer.textEmail.Node.ActiveInHierarchy);
        Assert.False(offer.buttonFillAccount!.ActiveSelf);
        // Not ready yet (no cash, 24 hours to go): the offer stays.
        Assert.True(_f.Shown(Event24hTemplates.REDEEM_24H));
        Assert.DoesNotContain(_f.LogLines, l => l.text.Contains(ACCOUNT));
    }

    [Fact]
    public void An_account_that_makes_the_event_ready_opens_the_confirm_popup_at_once()
    {
        // A balance of 7.50 covers the first item's price of 5, which makes the event ready
        // without the 24-hour wait; only the account is missing.
        _f.SetFirstItem(5f);
        _f.SetBalance(7.5);
        _f.Canvas.showPopupRedeem24h();
        _f.Popup<PopupRedeem24h>(Event24hTemplates.REDEEM_24H)!.onClickButtonFillAccount();
        var input = _f.Popup<PopupInputEmail24h>(Event24hTemplates.INPUT_EMAIL_24H)!;
        input.inputEmail!.Text = ACCOUNT;
        input.inputConfirmEmail!.Text = ACCOUNT;
        input.onClickButtonConfirm();
        _f.Advance(0.6);

        Assert.True(_f.Shown(Event24hTemplates.CASH_OUT_24H));
        var confirm = _f.Popup<Popup24hCashOut>(Event24hTemplates.CASH_OUT_24H)!;
        // The popup offers the whole balance, 7.50, and not the item's price of 5.
        Assert.Equal("$ 7.50", confirm.textAmountCard!.PlainText);
        Assert.Equal("You have collected $7.50. Please confirm your PayPal account", confirm.textAmountCollected!.PlainText);
        Assert.Equal(ACCOUNT, confirm.textAccount!.Text);
    }

    [Fact]
    public void A_refused_request_toasts_the_services_error_and_leaves_the_event_open_with_the_amount_kept()
    {
        CashOutHelper.setAccountEmailFor24hRedeem(ACCOUNT);
        _f.SetBalance(12.34);
        // The refusal is set before the click but reaches the popup only when answerReviews runs.
        _f.Service.refuseReviews = (409, "account under review");
        _f.Canvas.showPopupCashOut24h();
        var confirm = _f.Popup<Popup24hCashOut>(Event24hTemplates.CASH_OUT_24H)!;
        confirm.onClickButtonCashOut();
        confirm.onClickButtonCashOut();
        // Two clicks on one popup send one request, which carries the account and a text for the
        // whole balance instead of an amount.
        Assert.Single(_f.Service.reviewRequests);
        Assert.Equal((ACCOUNT, "all PayPal"), _f.Service.reviewRequests[0]);

        _f.Service.answerReviews();
        _f.Advance(0.6);
        Assert.Equal("Redeem failed: account under review", _f.ToastText);
        Assert.Equal(Rdm24hStatus.Redeem, CashOutHelper.getRdm24hStatus());
        // The amount is stored although the request failed, so a kept amount alone doesn't mean
        // that an order is running; the status decides that.
        Assert.Equal(12.34f, CashOutHelper.getAmountCashOut24h(), 3);
        // The toast is checked after the first 0.6 seconds, and the popup has to be gone only
        // after 1.2 in all.
        _f.Advance(0.6);
        Assert.True(confirm.IsDestroyed);
        Assert.False(_f.Shown("PopupCashOut"));

        // Another try from a fresh confirm popup goes through.
        _f.Service.refuseReviews = null;
        // This works only if the refusal has released requestInFlight, which is static and would
        // otherwise block the new popup too.
        _f.Canvas.showPopupCashOut24h();
        _f.Popup<Popup24hCashOut>(Event24hTemplates.CASH_OUT_24H)!.onClickButtonCashOut();
        _f.Service.answerReviews();
        Assert.Equal(Rdm24hStatus.Pending, CashOutHelper.getRdm24hStatus());
    }

    [Fact]
    public void An_accepted_request_starts_the_pending_window_with_the_ad_count_then_and_opens_the_PayPal_list()
    {
        CashOutHelper.setAccountEmailFor24hRedeem(ACCOUNT);
        _f.SetBalance(20);
        _f.Service.watchedAdCount = 17;
        _f.Canvas.showPopupCashOut24h();
        _f.Popup<Popup24hCashOut>(Event24hTemplates.CASH_OUT_24H)!.onClickButtonCashOut();
        // Two seconds without an answer must leave the stage at Redeem: the answer moves it, not
        // the click.
        _f.Advance(2.0);
        Assert.Equal(Rdm24hStatus.Redeem, CashOutHelper.getRdm24hStatus());

        _f.Service.answerReviews();
        Assert.Equal(Rdm24hStatus.Pending, CashOutHelper.getRdm24hStatus());
        // The expected date is read after the answer, so the pending window runs from the
        // acceptance.
        Assert.Equal(DateTexts.write(_f.Now), Prefs.GetString(CashOutHelper.KEY_DATE_START_24H_PENDING));
        // The service's count at the acceptance becomes the stage's starting point; later ads are
        // counted as the difference from 17.
        Assert.Equal(17, CashOutHelper.getWatchedAdsOnStart24hPending());
        Assert.Equal(20f, CashOutHelper.getAmountCashOut24h());
        // The 20 dollars move from the balance into the stored amount, so they can't be requested
        // again.
        Assert.Equal(0f, CurrencyHelper.cashPP);
        Assert.True(_f.Shown("PopupCashOut"));
    }

    [Fact]
    public void A_second_confirm_popup_sends_nothing_while_the_first_request_waits_for_its_answer()
    {
        CashOutHelper.setAccountEmailFor24hRedeem(ACCOUNT);
        _f.SetBalance(20);
        _f.Canvas.showPopupCashOut24h();
        _f.Popup<Popup24hCashOut>(Event24hTemplates.CASH_OUT_24H)!.onClickButtonCashOut();
        _f.Advance(0.6);
        // The guard has to outlive a single popup, because this click comes from a new one while
        // the first request is still open.
        _f.Canvas.showPopupCashOut24h();
        _f.Popup<Popup24hCashOut>(Event24hTemplates.CASH_OUT_24H)!.onClickButtonCashOut();
        Assert.Single(_f.Service.reviewRequests);
        _f.Service.answerReviews();
        Assert.Equal(20f, CashOutHelper.getAmountCashOut24h());
    }

    [Fact]
    public void The_tutorial_refuses_the_back_key_and_leads_to_the_offer()
    {
        _f.Canvas.showTutorial24hMenu();
        _f.Advance(0.5);
        _f.Popups.Back();
        // This gives a popup enough time to close, so the tutorial still being shown means the
        // back key was refused.
        _f.Advance(0.6);
        Assert.True(_f.Shown(Event24hTemplates.TUTORIAL_24H_MENU));

        var tutorial = _f.Popup<Tutorial24hMenu>(Event24hTemplates.TUTORIAL_24H_MENU)!;
        tutorial.onClickButton();
        Assert.True(_f.Shown(Event24hTemplates.REDEEM_24H));
        _f.Advance(0.6);
        Assert.True(tutorial.IsDestroyed);
    }
}
