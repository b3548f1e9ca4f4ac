/*
 * Covers the one-time free card that the first tap on the board pays out, and the tutorial that
 * follows it. Two preference keys per currency decide whether a card is owed: one can be set
 * without any payment, and only the CREDITED key ends the debt. Each test prepares the keys
 * through Start, queues the service's decision and then calls FirstTap.
 */
using Numbloom.Engine.Storage;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cash;

public sealed class FreeCardTests
{
    /// <summary>
    /// The preferences are written inside beforeLoad, so they are in place before the board loads
    /// and can read them.
    /// </summary>
    private static CashFixture Start(Action? prefs = null) => new(beforeLoad: _ =>
    {
        prefs?.Invoke();
    });

    /// <summary>
    /// The board has to come to rest after the tap, and the extra 1.1 s leaves time for the card to
    /// open.
    /// </summary>
    private static void FirstTap(CashFixture f)
    {
        f.Board.TapCell(2, 2);
        f.Board.RunUntilIdle(5);
        f.Advance(1.1);
    }

    [Fact]
    public void The_first_tap_pays_the_free_card_and_its_tutorial_leads_to_the_cash_out_list()
    {
        using var f = Start();
        f.Service.queueDecision(CurrencyHelper.EVENT_FREE_PP, CollectMode.Direct, 0.5f);
        FirstTap(f);

        Assert.True(f.CardShown);
        Assert.Equal(0.5f, f.Service.getCashBalance("PayPal"));
        Assert.Equal(1, Prefs.GetInt(CurrencyHelper.KEY_FREE_CARD_PP));
        Assert.Equal(1, Prefs.GetInt(CurrencyHelper.KEY_FREE_CARD_PP_CREDITED));
        f.Advance(0.5);
        f.Card!.onClickButtonCollect();
        f.Advance(0.55);
        Assert.False(f.CardShown);
        // The tutorial waits a little after the card closes: absent 0.55 s after the collect,
        // present by 1.05 s.
        Assert.False(f.Canvas.isAlreadyShown<TutorialFreePP>());
        f.Advance(0.5);
        var tutorial = f.Canvas.GOCache[nameof(TutorialFreePP)].GetComponent<TutorialFreePP>()!;
        Assert.True(tutorial.Node.ActiveInHierarchy);
        Assert.Equal("$0.50", tutorial.textPPAmount!.PlainText);
        Assert.NotNull(tutorial.onComplete);

        // The back key must not dismiss the tutorial; only its button leads on.
        f.Popups.Back();
        f.Advance(0.6);
        Assert.True(tutorial.Node.ActiveInHierarchy);
        tutorial.onClickButtonPP();
        f.Advance(0.6);
        Assert.True(tutorial.IsDestroyed);
        Assert.True(f.Canvas.isAlreadyShown<Popup>(CashFixture.CASH_OUT));
        // The key is still 0 while the list is open and becomes 1 once the list has been closed.
        Assert.Equal(0, Prefs.GetInt("tut_24h_menu"));

        f.Popups.Back();
        f.Advance(0.6);
        Assert.Equal(1, Prefs.GetInt("tut_24h_menu"));
    }

    [Fact]
    public void A_free_card_key_set_while_no_card_could_pay_still_gives_the_card()
    {
        using var f = Start(() =>
        {
            // Both keys are set without their CREDITED partners, so both cards are still owed.
            // Only PayPal gets a decision and is paid, which leaves Amazon's owed.
            Prefs.SetInt(CurrencyHelper.KEY_FREE_CARD_PP, 1);
            Prefs.SetInt(CurrencyHelper.KEY_FREE_CARD_AM, 1);
        });
        f.Service.queueDecision(CurrencyHelper.EVENT_FREE_PP, CollectMode.Direct, 0.5f);
        FirstTap(f);
        Assert.True(f.CardShown);
        Assert.Equal(0.5f, f.Service.getCashBalance("PayPal"));
        Assert.Equal(1, Prefs.GetInt(CurrencyHelper.KEY_FREE_CARD_PP_CREDITED));
        Assert.True(CurrencyHelper.isFreeCardOwed(Currency.Amazon));
        Assert.False(CurrencyHelper.isFreeCardOwed(Currency.PayPal));
    }

    [Fact]
    public void A_paid_free_card_is_not_offered_again()
    {
        using var f = Start(() =>
        {
            Prefs.SetInt(CurrencyHelper.KEY_FREE_CARD_PP, 1);
            // With the CREDITED key set the debt is settled, so the queued decision must bring
            // neither card nor money.
            Prefs.SetInt(CurrencyHelper.KEY_FREE_CARD_PP_CREDITED, 1);
        });
        f.Service.queueDecision(CurrencyHelper.EVENT_FREE_PP, CollectMode.Direct, 0.5f);
        FirstTap(f);
        Assert.False(f.CardShown);
        Assert.Equal(0f, f.Service.getCashBalance("PayPal"));
    }

    [Fact]
    public void A_free_card_the_service_would_not_show_stays_owed()
    {
        using var f = Start();
        f.Service.queueDecision(CurrencyHelper.EVENT_FREE_PP, CollectMode.Direct, 0.5f, show: false, reason: "daily cap");
        FirstTap(f);
        Assert.False(f.CardShown);
        Assert.Contains("fail to pop.reason is:daily cap", f.Messages);
        // The attempt sets the first key even though the service refused, so that key alone must
        // not count as payment.
        Assert.Equal(1, Prefs.GetInt(CurrencyHelper.KEY_FREE_CARD_PP));
        Assert.True(CurrencyHelper.isFreeCardOwed(Currency.PayPal));
    }
}
