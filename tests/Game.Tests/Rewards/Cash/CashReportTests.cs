/*
 * Checks the text that GameReporter writes about cash: the balances at load, the card that opens,
 * and the balances again once the displays have settled.
 */
using Numbloom.Game.Tests.Support;
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cash;

public sealed class CashReportTests
{
    [Fact]
    public void The_report_tells_the_balances_when_drawn_and_settled_and_each_card_that_opens()
    {
        var output = new StringWriter();
        FakeRewardService? service = null;
        // Installed before the board loads so that the first balance line is captured too.
        using var f = new CashFixture(beforeLoad: fixture => GameReporter.install(fixture.Popups.Runtime, output));
        service = f.Service;
        Assert.Contains("balance: PayPal 0.00 Amazon 0.00", Lines(output));

        service.setBalance("Amazon", 0.45);
        service.queueDecision("MergePP", CollectMode.Direct, 1.23f);
        CurrencyHelper.showCollectWithEvent(Currency.PayPal, "MergePP", null);
        Assert.Contains("card: MergePP Direct 1.23", Lines(output));
        f.Advance(0.5);
        f.Card!.onClickButtonCollect();
        f.Advance(0.5);
        // Half a second after the collect the display is still catching up, so the new balance
        // must not be reported yet, although the service already holds it.
        Assert.DoesNotContain("balance: PayPal 1.23 Amazon 0.45", Lines(output));
        f.Advance(1.3);
        Assert.Equal("balance: PayPal 1.23 Amazon 0.45", Lines(output).Last(l => l.StartsWith("balance:")));
    }

    private static string[] Lines(StringWriter output) => output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
