/*
 * Checks the progress bar on the reward card: when it appears, how it fades in, and which
 * currency's items and stage it reads. Each test sets redeem items, the item's stage and the
 * balance first, then queues a decision and opens the card, because the card takes its state from
 * them as it opens.
 */
using Xunit;

namespace Numbloom.Game.Tests.Rewards.Cash;

public sealed class CardProgressTests : IDisposable
{
    private readonly CashFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The 0.50 credit counts before the comparison with the first item's 10: 1.0 becomes 1.50 and
    /// shows the bar, while 9.5 becomes exactly 10.00, which is within reach and hides it.
    /// </summary>
    [Theory]
    [InlineData(false, RdmItemStatus.Redeem, 1.0, false)]
    [InlineData(true, RdmItemStatus.Delivery, 1.0, false)]
    [InlineData(true, RdmItemStatus.Congrats, 1.0, false)]
    [InlineData(true, RdmItemStatus.Redeem, 9.5, false)]
    [InlineData(true, RdmItemStatus.Redeem, 12.0, false)]
    [InlineData(true, RdmItemStatus.Redeem, 1.0, true)]
    public void The_bar_shows_only_while_the_first_item_is_out_of_reach_in_its_redeem_stage(
        bool hasItem, RdmItemStatus status, double balanceBefore, bool shown)
    {
        if (hasItem) _f.Service.setRedeemItems("PayPal", ("$10 PayPal", 10f, 20), ("$25 PayPal", 25f, null));
        CashOutHelper.setRdmItemStatus(Currency.PayPal, 0, status);
        _f.Service.setBalance("PayPal", balanceBefore);
        _f.Service.queueDecision("MergePP", CollectMode.Direct, 0.5f);
        CurrencyHelper.showCollectWithEvent(Currency.PayPal, "MergePP", null);

        var group = _f.Card!.groupAmountProgress!;
        Assert.Equal(shown, group.Node.ActiveSelf);
        if (!shown) return;
        Assert.Equal(0f, group.Alpha);
        _f.Advance(0.45);
        // The fade starts late: alpha is still 0 after 0.45 s and has reached 1 by 0.85 s.
        Assert.Equal(0f, group.Alpha);
        _f.Advance(0.4);
        Assert.Equal(1f, group.Alpha, 3);
        // 1.00 + 0.50 = 1.50, which is 0.15 of 10.00 and leaves 8.50.
        Assert.Equal(0.15f, _f.Card.sliderProgress!.Value, 4);
        Assert.Equal("$1.50 / $10.00", _f.Card.textProgress!.Text);
        Assert.Equal("Collect another <color=#FFD026>$8.50</color> to exchange for gift cards!", _f.Card.textAmountLeft!.Text);
    }

    [Fact]
    public void Amazon_reads_the_amazon_ladder_and_stage()
    {
        _f.Service.setRedeemItems("Amazon", ("$5 Amazon", 5f, null));
        _f.Service.setRedeemItems("PayPal", ("$10 PayPal", 10f, null));
        // PayPal's Delivery stage would hide the bar and its item would give a target of 10.00, so
        // a card that read the wrong currency fails both checks below.
        CashOutHelper.setRdmItemStatus(Currency.PayPal, 0, RdmItemStatus.Delivery);
        _f.Service.queueDecision("ComboAM", CollectMode.WatchAd, 0.25f);
        CurrencyHelper.showCollectWithEvent(Currency.Amazon, "ComboAM", null);

        Assert.True(_f.Card!.groupAmountProgress!.Node.ActiveSelf);
        // Nothing is credited before the ad: the bar shows the balance as it is.
        Assert.Equal("$0.00 / $5.00", _f.Card.textProgress!.Text);
    }
}
