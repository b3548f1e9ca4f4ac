/*
 * Checks that the HUD's two cash balances follow the reward service's status and that tapping them
 * leads to the cash-out list. Each test builds its own CashFixture and uses the beforeLoad
 * callback to put the fake service into the wanted state before the board loads. The assertions
 * then read the displays through HudPP and HudAM, and the list popup through the canvas.
 */
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Game.Tests.Cash;

public sealed class CashHudTests
{
    private static Button HudButton(CashFixture f, string name)
    {
        var buttons = new List<Button>();
        // Passing true takes in inactive nodes, and Single then fails on a missing or duplicated
        // name.
        f.Board.Hud.Node.GetComponentsInChildren(buttons, true);
        return buttons.Single(b => b.Node.Name == name);
    }

    [Theory]
    [InlineData("ButtonCashOutPP", Currency.PayPal)]
    [InlineData("ButtonCashOutAM", Currency.Amazon)]
    [InlineData("CurrencyPP", Currency.PayPal)]
    [InlineData("CurrencyAM", Currency.Amazon)]
    public void The_balances_show_while_the_service_is_open_and_their_buttons_open_the_cash_out_list(string button, Currency currency)
    {
        using var f = new CashFixture(beforeLoad: fixture =>
        {
            fixture.Service.setBalance("PayPal", 1234.5);
            fixture.Service.setBalance("Amazon", 0.45);
        });
        Assert.True(f.Controller.groupCurrencyUIDirector!.ActiveInHierarchy);
        Assert.Equal("1,234.50<size=20>USD</size>", f.HudPP.textValueUI!.Text);
        Assert.Equal("0.45<size=20>USD</size>", f.HudAM.textValueUI!.Text);

        f.Tap(HudButton(f, button).Node);
        Assert.True(f.Canvas.isAlreadyShown<PopupCashOut>(CashFixture.CASH_OUT));
        // The same popup serves both currencies, so its currency field has to match the button
        // that was tapped.
        Assert.Equal(currency, f.Canvas.GOCache[CashFixture.CASH_OUT].GetComponent<PopupCashOut>()!.currency);
    }

    [Fact]
    public void The_balances_stay_hidden_while_the_service_is_not_open_and_show_once_it_opens()
    {
        using var f = new CashFixture(beforeLoad: fixture => fixture.Service.status = RewardServiceStatus.Initializing);
        Assert.False(f.Controller.isRdmEnabled);
        Assert.False(f.Controller.groupCurrencyUIDirector!.ActiveSelf);
        // The instance list is static, so only displays that belong to this fixture's runtime are
        // looked at.
        Assert.DoesNotContain(CurrencyUIDirectorPP.instances, d => d.Node.Runtime == f.Popups.Runtime);

        f.Service.setBalance("PayPal", 2);
        f.Service.setStatus(RewardServiceStatus.Open);
        // The displays are asserted after this explicit setup call, which follows the change to
        // Open.
        f.Controller.setupForRdm();
        Assert.True(f.Controller.groupCurrencyUIDirector.ActiveInHierarchy);
        Assert.Equal("2.00USD", f.HudPP.textValueUI!.PlainText);
    }
}
