/*
 * Runs the milestone strip and the flying gift on the game-over fixture's board, with a fake
 * reward service, a recorder for cash requests and ads switched by hand. Milestone tests raise
 * NumberReachedEvent and follow the strip in and out; gift tests let time pass and look for the
 * gift among the global canvas's children. A change of service status is followed by setupForRdm
 * before anything is checked.
 */
using Numbloom.Engine;
using Numbloom.Game.Tests.Support;
using Numbloom.Game.Tests.Ui.GameOver;
using Xunit;

namespace Numbloom.Game.Tests.Rewards;

/// <summary>The milestone strip and the flying gift on the real game scene, with the cash flow recorded.</summary>
public sealed class MilestoneAndGiftTests : IDisposable
{
    private readonly GameOverFixture _f = new();
    private readonly FakeRewardService _service = new();
    private readonly RecordingCashCollector _cash = new();

    public MilestoneAndGiftTests()
    {
        GameServices.rewardService = _service;
        GameServices.cash = _cash;
        // Called after the fakes are in place, so that the board is set up with them.
        _f.Board.setupForRdm();
    }

    public void Dispose() => _f.Dispose();

    private NumberRewardUIDirector Strip => _f.Board.numberRewardUIDirector!.GetComponent<NumberRewardUIDirector>()!;

    /// <summary>
    /// Both parts must be lit, so an item that is only half marked counts as unmarked.
    /// </summary>
    private static bool Marked(ItemNumberReward item) => item.nodeCircleMarkup!.itemPositive!.ActiveSelf && item.nodeIconPP!.itemPositive!.ActiveSelf;

    [Theory]
    [InlineData(6, 0, 0f)]
    [InlineData(10, 2, 0.5f)]
    [InlineData(15, 4, 1f)]
    public void A_milestone_slides_the_strip_in_fills_the_bar_marks_it_and_asks_for_a_card(int number, int index, float bar)
    {
        var strip = Strip;
        Assert.Equal(NumberRewardUIDirector.HIDDEN_Y, strip.container!.LocalPosition.Y);
        // Holds the card flow open until completeAll, so the test can see the strip waiting for
        // it.
        _cash.completeAtOnce = false;

        NumberReachedEvent.trigger(number);
        _f.Advance(0.5);
        Assert.Equal(NumberRewardUIDirector.SHOWN_Y, strip.container.LocalPosition.Y, 1);
        _f.Advance(1.7);

        // The bar is the milestone's index over 4: index 2 gives 0.5 and index 4 gives 1.
        Assert.Equal(bar, strip.barFill!.Value, 3);
        // Goes through every item, so a mark left on a neighbour fails as well.
        for (int i = 0; i < strip.listItem.Count; i++) Assert.Equal(i == index, Marked(strip.listItem[i]));
        Assert.Equal(new[] { "PayPal ProgressPP" }, _cash.asked);
        // The strip waits for the card flow to finish before it slides out.
        _f.Advance(1);
        Assert.Equal(NumberRewardUIDirector.SHOWN_Y, strip.container.LocalPosition.Y, 1);
        _cash.completeAll();
        _f.Advance(0.5);
        Assert.Equal(NumberRewardUIDirector.HIDDEN_Y, strip.container.LocalPosition.Y, 1);
    }

    [Fact]
    public void Numbers_between_milestones_do_nothing_and_a_closed_service_hides_the_strip()
    {
        foreach (int number in new[] { 7, 9, 11, 13, 14 }) NumberReachedEvent.trigger(number);
        _f.Advance(2);
        Assert.Empty(_cash.asked);
        Assert.Equal(NumberRewardUIDirector.HIDDEN_Y, Strip.container!.LocalPosition.Y);

        _service.setStatus(RewardServiceStatus.Closed);
        _f.Board.setupForRdm();
        // 6 is a milestone that does ask for a card while the service is open, so the silence here
        // comes from the closed service.
        NumberReachedEvent.trigger(6);
        _f.Advance(2);
        Assert.False(_f.Board.numberRewardUIDirector!.ActiveInHierarchy);
        Assert.Empty(_cash.asked);
    }

    /// <summary>
    /// Counts only gifts in flight; a hidden one kept for the next flight is left out, unlike in
    /// GiftNodes.
    /// </summary>
    private static int Gifts()
    {
        var canvas = CanvasGlobal.instanceTransform!;
        int count = 0;
        for (int i = 0; i < canvas.ChildCount; i++)
            if (canvas.Children[i] is { Name: FlyingGift.NODE_NAME, IsDestroyed: false, ActiveSelf: true }) count++;
        return count;
    }

    [Fact]
    public void A_gift_comes_every_30_s_while_an_ad_is_ready_and_is_gone_after_20_s()
    {
        _f.Ads.rewardedReady = false;
        // Passes the 30 s turn with no ad ready: that turn brings no gift, and the next is at 60
        // s.
        _f.Advance(31);
        Assert.Equal(0, Gifts());

        _f.Ads.rewardedReady = true;
        // Now 61 s in, so the gift has been flying for about one second.
        _f.Advance(30);
        Assert.Equal(1, Gifts());
        var gift = CanvasGlobal.instanceTransform!.FindChild("FlyingGift")!;
        Assert.Equal(0, gift.GetSiblingIndex());
        float x = gift.LocalPosition.X;
        _f.Advance(2);
        Assert.True(gift.LocalPosition.X < x - 100f, "the gift does not fly across");

        // 2 + 19 s on top of that first second take the flight past its 20 s.
        _f.Advance(19);
        Assert.Equal(0, Gifts());

        // The next gift is the same one flown again from the right edge: no second gift is built.
        _f.Advance(9);
        // 91 s in, just after the 90 s turn.
        Assert.Equal(1, Gifts());
        Assert.Same(gift, CanvasGlobal.instanceTransform!.FindChild(FlyingGift.NODE_NAME));
        // The same second into its flight as when x was read, with 250 units of slack, so it must
        // have started over from the right.
        Assert.InRange(gift.LocalPosition.X, x - 250f, FlyingGift.START_POS_X);
        Assert.Equal(1, GiftNodes());
    }

    /// <summary>
    /// Counts hidden gifts too, which is how a second one built beside the first would be found.
    /// </summary>
    private static int GiftNodes()
    {
        var canvas = CanvasGlobal.instanceTransform!;
        int count = 0;
        for (int i = 0; i < canvas.ChildCount; i++)
            if (canvas.Children[i] is { Name: FlyingGift.NODE_NAME, IsDestroyed: false }) count++;
        return count;
    }

    [Fact]
    public void No_gift_is_made_while_the_service_is_closed()
    {
        _service.setStatus(RewardServiceStatus.Closed);
        _f.Board.setupForRdm();
        _f.Ads.rewardedReady = true;
        // Long enough for two turns of 30 s, so a gift that was merely late would be caught.
        _f.Advance(65);
        Assert.Equal(0, Gifts());
    }

    [Fact]
    public void A_tapped_gift_hides_and_a_watched_ad_counts_and_asks_for_an_Amazon_reward()
    {
        _f.Ads.rewardedReady = true;
        _f.Advance(30.2);
        var gift = CanvasGlobal.instanceTransform!.FindChild("FlyingGift")!;
        gift.GetComponent<FlyingGift>()!.onClick();
        // Hidden by the tap itself, before the ad has been watched.
        Assert.False(gift.ActiveSelf);
        Assert.Contains("request_watch_rewarded_ad item_id=flying_gift", _f.Log);

        // The tap only requests the ad; finishing it is what raises the count and asks for the
        // card.
        _f.WatchAd();
        Assert.Equal(1, _service.watchedAdCount);
        Assert.Equal(new[] { "Amazon FlyAM" }, _cash.asked);
        Assert.Contains("watch_rewarded_ad_success item_id=flying_gift", _f.Log);
    }
}
