using Numbloom.Game.Tests.Board;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cashout24h;

/// <summary>The whole event, from the HUD button to its end, with a refused request on the way.</summary>
public sealed class Event24hWalkthroughTests : IDisposable
{
    private const string ACCOUNT = Event24hFixture.ACCOUNT;
    private readonly Event24hFixture _f = new();

    public void Dispose() => _f.Dispose();

    private IngameUI LoadBoard()
    {
        var board = new BoardFixture(_f.Popups.Host);
        _f.Reinstall();
        return board.LoadIdle().Hud;
    }

    [Fact]
    public void From_the_offer_through_a_refusal_and_every_stage_to_the_end()
    {
        _f.Popups.StartAds();
        _f.SetFirstItem(10f, 3);
        _f.SetBalance(4);
        var hud = LoadBoard();
        Assert.True(hud.button24hEvent!.ActiveSelf);

        // Too little cash and no account: the offer, where the account goes in.
        _f.Tap(hud.button24hEvent.WorldPosition);
        var offer = _f.Popup<PopupRedeem24h>(Event24hTemplates.REDEEM_24H)!;
        _f.Advance(0.5);
        _f.Tap(offer.buttonFillAccount!.WorldPosition);
        var input = _f.Popup<PopupInputEmail24h>(Event24hTemplates.INPUT_EMAIL_24H)!;
        input.inputEmail!.Text = ACCOUNT;
        input.inputConfirmEmail!.Text = ACCOUNT;
        _f.Advance(0.5);
        _f.Tap(Event24hFixture.FindButton(input.Node, "ButtonConfirm").WorldPosition);
        _f.Advance(0.7);
        Assert.True(_f.Shown(Event24hTemplates.REDEEM_24H));
        Assert.False(_f.Shown(Event24hTemplates.CASH_OUT_24H));

        // A day later the offer's wait is over: the button goes straight to the confirm popup.
        offer.Close();
        _f.Advance(0.6);
        _f.Now = _f.Now.AddDays(1);
        hud.onClickButton24hEvent();
        var confirm = _f.Popup<Popup24hCashOut>(Event24hTemplates.CASH_OUT_24H)!;
        _f.Service.refuseReviews = (500, "service busy");
        confirm.onClickButtonCashOut();
        _f.Service.answerReviews();
        _f.Advance(1.2);
        Assert.Equal("Redeem failed: service busy", _f.ToastText);
        Assert.Equal(Rdm24hStatus.Redeem, CashOutHelper.getRdm24hStatus());

        // Tried again, accepted: pending, and the PayPal list opens.
        _f.Service.refuseReviews = null;
        _f.Service.watchedAdCount = 5;
        hud.onClickButton24hEvent();
        _f.Popup<Popup24hCashOut>(Event24hTemplates.CASH_OUT_24H)!.onClickButtonCashOut();
        _f.Service.answerReviews();
        Assert.Equal(Rdm24hStatus.Pending, CashOutHelper.getRdm24hStatus());
        Assert.True(_f.Shown("PopupCashOut"));
        Assert.Equal(0f, CurrencyHelper.cashPP);

        // The row: three ads activate the order, 80 more send it.
        var row = _f.MakeRow()!;
        Assert.Equal("$4", row.status24hPending!.textAmount!.Text);
        for (int i = 0; i < 3; i++)
        {
            row.onClickButtonWatchAdPending();
            _f.WatchAd();
        }
        Assert.Equal(Rdm24hStatus.Processing, CashOutHelper.getRdm24hStatus());
        _f.Service.watchedAdCount += 79;
        row.onClickButtonWatchAdProcessing();
        _f.WatchAd();
        Assert.Equal(Rdm24hStatus.Successful, CashOutHelper.getRdm24hStatus());
        Assert.True(row.status24hCongrats!.Node.ActiveSelf);

        // After 15 days the event is gone, and its button with it from the next game on.
        _f.Now = _f.Now.AddDays(15).AddMinutes(1);
        var late = _f.MakeRow()!;
        _f.Step();
        Assert.True(late.IsDestroyed);
        Assert.Equal(Rdm24hStatus.Disappeared, CashOutHelper.getRdm24hStatus());
        Assert.True(hud.button24hEvent.ActiveSelf);
        var next = LoadBoard();
        Assert.False(next.button24hEvent!.ActiveSelf);
    }
}
