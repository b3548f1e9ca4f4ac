/*
 * Follows a cash reward from the service's decision to the credit, the card, the optional ad, the
 * flying icons and the HUD display. Most tests call Ask, which queues a decision on the fake
 * service and raises the event that consumes it; time then moves only through the fixture's
 * Advance and Step. Balance, card, display and completion callback are checked separately because
 * they change at different moments: a Direct credit lands before the card is collected, while the
 * display catches up after the card closes.
 */
using Numbloom.Engine;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cash;

public sealed class CashCollectTests : IDisposable
{
    private readonly CashFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Counts calls of the completion callback that Ask passes. The test framework builds a new
    /// instance for each test, so it starts at zero.
    /// </summary>
    private int _completed;

    /// <summary>
    /// The decision has to be queued under the same event name before the event is raised, as the
    /// request is answered from it straight away.
    /// </summary>
    private void Ask(CollectMode mode, float amount, string eventName = "MergePP", Currency currency = Currency.PayPal)
    {
        _f.Service.queueDecision(eventName, mode, amount);
        CurrencyHelper.showCollectWithEvent(currency, eventName, () => _completed++);
    }

    /// <summary>
    /// Hidden buttons are found too, so a test can assert that one is not shown. Single throws if
    /// the name is missing or occurs twice.
    /// </summary>
    private Button CardButton(string name)
    {
        var buttons = new List<Button>();
        _f.Card!.Node.GetComponentsInChildren(buttons, true);
        return buttons.Single(b => b.Node.Name == name);
    }

    private bool Shown(string buttonName) => CardButton(buttonName).Node.ActiveInHierarchy;

    [Fact]
    public void Direct_credits_at_once_shows_the_card_counts_its_amount_and_flies_into_the_display()
    {
        Assert.Equal("0.00USD", _f.HudPP.textValueUI!.PlainText);
        Ask(CollectMode.Direct, 1.25f);

        // The money is in the balance before any tap; the button only closes the card and starts
        // the flight.
        Assert.Equal(1.25f, _f.Service.getCashBalance("PayPal"));
        Assert.True(_f.CardShown);
        // The card's amount counts up from +0 and has reached the full 1.25 within 1.6 s.
        Assert.Equal("+0USD", _f.Card!.textAmount!.PlainText);
        Assert.True(_f.Card.nodeCurrencyPPAM!.itemPositive!.ActiveSelf);
        _f.Advance(1.6);
        Assert.Equal("+1.25USD", _f.Card.textAmount.PlainText);
        Assert.True(Shown("ButtonCollect"));
        Assert.False(Shown("ButtonCollectAd"));
        // By now 4.6 s have passed, well beyond the 3 s after which a WatchAd card offers its
        // close button; a Direct card does not offer one.
        _f.Advance(3);
        Assert.False(_f.Card.buttonClose!.Node.ActiveSelf);
        Assert.Equal(0, _completed);

        _f.Tap(CardButton("ButtonCollect").Node);
        // At 0.45 s after the tap the icons are in flight and the display still holds the old
        // balance; by 0.70 s the card is gone and the callback has run; by 1.90 s the display has
        // settled.
        _f.Advance(0.45);
        Assert.Equal(CashCountStart, _f.HudPP.textValueUI.PlainText);
        Assert.Equal(CurrencyUIDirectorPP.FLYING_ICON_COUNT, _f.FlyingIcons());
        _f.Advance(0.25);
        Assert.False(_f.CardShown);
        Assert.Equal(1, _completed);
        _f.Advance(1.2);
        Assert.Equal("1.25USD", _f.HudPP.textValueUI.PlainText);
        // The balance is read again to show that the flight is only visual and adds no second
        // credit.
        Assert.Equal(1.25f, _f.Service.getCashBalance("PayPal"));
        Assert.Equal(0, _f.FlyingIcons());
    }

    // While the count waits for the icons, the display shows the balance before the credit, with the counting form.
    private const string CashCountStart = "$0.00";

    [Fact]
    public void WatchAd_closed_after_the_close_button_appears_credits_nothing_and_shows_no_ad()
    {
        // An ad is made ready so that the missing showRewardedVideo call at the end is due to
        // closing the card and not to having no ad to show.
        _f.StartAds();
        Ask(CollectMode.WatchAd, 0.8f);
        Assert.Equal(0f, _f.Service.getCashBalance("PayPal"));
        Assert.Equal("COLLECT", _f.Card!.textCollectAd!.Text);
        Assert.True(Shown("ButtonCollectAd"));
        Assert.False(Shown("ButtonCollect"));

        // The close button appears 3 s after the card opens: inactive at 2.95 s, active at 3.05 s,
        // and fully opaque by 3.55 s.
        _f.Advance(2.95);
        Assert.False(_f.Card.buttonClose!.Node.ActiveSelf);
        _f.Advance(0.1);
        Assert.True(_f.Card.buttonClose.Node.ActiveSelf);
        _f.Advance(0.5);
        Assert.Equal(1f, _f.Card.buttonClose.Alpha, 3);

        _f.Tap(CardButton("ButtonClose").Node);
        _f.Advance(0.6);
        Assert.False(_f.CardShown);
        Assert.Equal(1, _completed);
        Assert.Equal(0f, _f.Service.getCashBalance("PayPal"));
        Assert.DoesNotContain(_f.Popups.Ads.calls, c => c.StartsWith("showRewardedVideo"));
        Assert.Equal(0, _f.FlyingIcons());
    }

    [Fact]
    public void WatchAd_through_the_ad_credits_once_counts_the_ad_and_flies_the_amount()
    {
        _f.StartAds();
        Ask(CollectMode.WatchAd, 0.8f, "ComboAM", Currency.Amazon);
        // The itemPositive node is active on a Direct card, whose amount is already credited, and
        // inactive here, where the credit still depends on the ad.
        Assert.False(_f.Card!.nodeCurrencyPPAM!.itemPositive!.ActiveSelf);
        _f.Advance(0.5);
        _f.Tap(CardButton("ButtonCollectAd").Node);
        Assert.Contains(_f.Popups.Ads.calls, c => c.StartsWith("showRewardedVideo"));
        // The card stays up under the running ad; it closes only after the reward has been
        // granted.
        Assert.True(_f.CardShown);
        _f.WatchAd();

        Assert.Equal(0.8f, _f.Service.getCashBalance("Amazon"));
        Assert.Equal(1, _f.Service.watchedAdCount);
        Assert.True(_f.Card.isWatchedRewardedAd);
        _f.Advance(2.5);
        Assert.False(_f.CardShown);
        Assert.Equal(1, _completed);
        Assert.Equal("0.80USD", _f.HudAM.textValueUI!.PlainText);
        Assert.Equal("0.00USD", _f.HudPP.textValueUI!.PlainText);
        Assert.Contains("watch_rewarded_ad_success item_id=card_reward", _f.Popups.Lines);
    }

    [Fact]
    public void An_ad_that_is_not_finished_leaves_the_card_open_with_nothing_credited()
    {
        _f.StartAds();
        Ask(CollectMode.DoubleRule, 0.5f);
        _f.Advance(0.5);
        _f.Tap(CardButton("ButtonCollectAd").Node);
        // The ad closes without grantReward, so only the 0.5 credited when the card opened
        // remains, and the callback waits because the card is still open.
        _f.Popups.Ads.closeRewarded();
        _f.Advance(0.5);
        Assert.True(_f.CardShown);
        Assert.Equal(0.5f, _f.Service.getCashBalance("PayPal"));
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void DoubleRule_through_the_ad_credits_twice_and_flies_twice_the_amount()
    {
        _f.StartAds();
        Ask(CollectMode.DoubleRule, 0.6f);
        // The first 0.6 is credited as the card opens and the ad adds the same again. The total is
        // compared to 4 decimals because it is a sum of floats.
        Assert.Equal(0.6f, _f.Service.getCashBalance("PayPal"));
        Assert.Equal("COLLECT X2", _f.Card!.textCollectAd!.Text);
        _f.Advance(0.5);
        _f.Tap(CardButton("ButtonCollectAd").Node);
        _f.WatchAd();
        Assert.Equal(1.2f, _f.Service.getCashBalance("PayPal"), 4);
        Assert.False(_f.Card.buttonClose!.Node.ActiveSelf);
        _f.Advance(0.45);
        Assert.Equal(CurrencyUIDirectorPP.FLYING_ICON_COUNT, _f.FlyingIcons());
        // The display has held back both credits: it starts from $0.00, not from 0.60, and counts
        // up to 1.20.
        Assert.Equal(CashCountStart, _f.HudPP.textValueUI!.PlainText);
        _f.Advance(2);
        Assert.Equal("1.20USD", _f.HudPP.textValueUI.PlainText);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void DoubleRule_closed_without_the_ad_credits_once_and_counts_up_without_icons()
    {
        Ask(CollectMode.DoubleRule, 0.6f);
        // Long enough for the close button to appear at about 3 s and finish its fade before it is
        // tapped.
        _f.Advance(3.6);
        _f.Tap(CardButton("ButtonClose").Node);
        _f.Advance(0.55);
        Assert.False(_f.CardShown);
        Assert.Equal(1, _completed);
        Assert.Equal(0.6f, _f.Service.getCashBalance("PayPal"));
        // Closing without the ad makes the display count up with no icons; the count is running at
        // 0.55 s and is over 1.1 s later.
        Assert.True(_f.HudPP.isCounting);
        Assert.Equal(0, _f.FlyingIcons());
        _f.Advance(1.1);
        Assert.Equal("0.60USD", _f.HudPP.textValueUI!.PlainText);
    }

    [Fact]
    public void NoPopup_credits_counts_the_display_up_and_completes_at_once()
    {
        Ask(CollectMode.NoPopup, 2.5f, "LevelPP");
        Assert.False(_f.CardShown);
        Assert.Equal(1, _completed);
        Assert.Equal(2.5f, _f.Service.getCashBalance("PayPal"));
        // Half a second falls inside the count, so the text must be neither the start nor the end
        // value; by 1.1 s it has finished.
        _f.Advance(0.5);
        var halfway = _f.HudPP.textValueUI!.PlainText;
        Assert.NotEqual("0.00USD", halfway);
        Assert.NotEqual("2.50USD", halfway);
        _f.Advance(0.6);
        Assert.Equal("2.50USD", _f.HudPP.textValueUI.PlainText);
    }

    /// <summary>
    /// With a card already open the new request gets no card of its own. WatchAd therefore earns
    /// nothing, since its ad is never offered, while the other modes credit their plain amount
    /// once, DoubleRule included.
    /// </summary>
    [Theory]
    [InlineData(CollectMode.WatchAd, 0.0)]
    [InlineData(CollectMode.Direct, 0.4)]
    [InlineData(CollectMode.DoubleRule, 0.4)]
    [InlineData(CollectMode.NoPopup, 0.4)]
    public void A_reward_asked_for_while_a_card_is_open_completes_at_once(CollectMode mode, double credited)
    {
        // The open card is a WatchAd one, which credits nothing by itself, so the balance checked
        // below comes from the second request alone.
        Ask(CollectMode.WatchAd, 1f, "ComboPP");
        // Cleared so that only the second request's callback is counted.
        _completed = 0;
        Ask(mode, 0.4f);
        Assert.Equal(1, _completed);
        Assert.Equal(credited, _f.Service.getCashBalance("PayPal"), 4);
        // The open card keeps its own amount and mode; the second request must not overwrite them.
        Assert.Equal(1f, _f.Card!.amount);
        Assert.Equal(CollectMode.WatchAd, _f.Card.condition);
    }

    [Fact]
    public void A_refused_show_flag_logs_the_reason_and_completes()
    {
        _f.Service.queueDecision("MergePP", CollectMode.Direct, 1f, show: false, reason: "cool down");
        CurrencyHelper.showCollectWithEvent(Currency.PayPal, "MergePP", () => _completed++);
        Assert.Contains("fail to pop.reason is:cool down", _f.Messages);
        Assert.Equal(1, _completed);
        Assert.False(_f.CardShown);
        Assert.Equal(0f, _f.Service.getCashBalance("PayPal"));
    }

    [Fact]
    public void An_unknown_mode_logs_and_completes_without_credit()
    {
        // The cast gives a mode with no handling of its own. The caller must still get its
        // callback, or whatever waits for it would stall.
        Ask((CollectMode)7, 1f);
        Assert.Contains("unknow pick condition 7", _f.Messages);
        Assert.Equal(1, _completed);
        Assert.False(_f.CardShown);
        Assert.Equal(0f, _f.Service.getCashBalance("PayPal"));
    }

    [Fact]
    public void With_the_cash_features_off_every_event_completes_at_once_and_asks_nothing()
    {
        _f.Service.setStatus(RewardServiceStatus.Closed);
        // The board is set up again after the status change so that it takes in the closed
        // service.
        _f.Controller.setupForRdm();
        Assert.False(_f.Controller.groupCurrencyUIDirector!.ActiveSelf);
        foreach (var name in new[] { "MergePP", "ComboAM", "FreePP", "LevelPP", "ProgressPP", "FlyAM" })
            Ask(CollectMode.Direct, 1f, name);
        Assert.Equal(6, _completed);
        // Six events give six callbacks, yet the service is not consulted once, so the queued
        // decisions stay unused.
        Assert.Equal(0, _f.Service.decisionsAsked);
        Assert.False(_f.CardShown);
    }

    [Fact]
    public void The_back_key_does_nothing_while_a_card_is_shown()
    {
        Ask(CollectMode.Direct, 1f);
        _f.Advance(0.5);
        _f.Popups.Back();
        _f.Advance(1);
        Assert.True(_f.CardShown);
    }

    [Fact]
    public void A_second_tap_on_collect_collects_once()
    {
        _f.Service.queueDecision("MergePP", CollectMode.Direct, 1f);
        int collects = 0;
        CurrencyHelper.showCollectWithEvent(Currency.PayPal, "MergePP", null);
        var card = _f.Card!;
        // The card's own callback is wrapped, not replaced, so the real collection still runs
        // while the calls are counted.
        var collect = card.callbackOnCollect!;
        card.callbackOnCollect = p => { collects++; collect(p); };
        _f.Advance(0.5);
        // The handler is called twice with no time in between, before the first call can close the
        // card.
        card.onClickButtonCollect();
        card.onClickButtonCollect();
        Assert.Equal(1, collects);
    }

    [Fact]
    public void The_flight_starts_at_the_world_origin_not_at_the_card()
    {
        Ask(CollectMode.Direct, 1f);
        _f.Advance(0.5);
        _f.Tap(CardButton("ButtonCollect").Node);
        // Two frames are enough for icons to exist but too few for them to travel far from their
        // start.
        _f.Step();
        _f.Step();
        var icons = new List<CFxIcon>();
        _f.Popups.Runtime.ActiveScene.Root.GetComponentsInChildren(icons, false);
        Assert.NotEmpty(icons);
        Assert.All(icons, icon => Assert.True(icon.Node.WorldPosition.Length() < 10f, $"icon at {icon.Node.WorldPosition}"));
        // The card's icon lies more than 100 units from the origin, so icons within 10 units
        // cannot have started there.
        Assert.True(_f.Card!.iconCurrencyPoint!.WorldPosition.Length() > 100f);
    }

    [Fact]
    public void A_refused_credit_shows_no_card_and_tells_the_player()
    {
        _f.Service.queueDecision("MergePP", CollectMode.Direct, 1f);
        // Set before the event, since a Direct card is credited before it is shown. The refusal
        // then stops the card but not the callback.
        _f.Service.refuseCredits = true;
        CurrencyHelper.showCollectWithEvent(Currency.PayPal, "MergePP", () => _completed++);
        Assert.Equal(1, _completed);
        Assert.False(_f.CardShown);
        Assert.Equal(CurrencyHelper.TOAST_NOT_CREDITED, _f.Canvas.toast!.textMessage!.Text);
    }

    [Fact]
    public void A_card_left_open_over_a_new_game_keeps_its_credit_and_drops_the_old_board_follow_up()
    {
        Ask(CollectMode.Direct, 0.75f);
        // A weak reference lets the old controller be compared without keeping it alive.
        var oldBoard = new WeakReference(_f.Controller);
        _f.Board.LoadIdle();
        Assert.False(oldBoard.Target == _f.Controller);
        Assert.True(_f.CardShown);

        _f.Card!.onClickButtonCollect();
        _f.Advance(2.5);
        // The callback belonged to the replaced board, so it is dropped, but the credit made when
        // the card opened stays and the new board's display shows it.
        Assert.Equal(0, _completed);
        Assert.Equal(0.75f, _f.Service.getCashBalance("PayPal"));
        Assert.Equal("0.75USD", _f.HudPP.textValueUI!.PlainText);
    }
}
