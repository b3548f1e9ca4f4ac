/*
 * Tests the game-over popup: the reward worked out from the score, the two count-ups, doubling by
 * a rewarded ad, the new-best banner and the way into the next game. A test sets the score through
 * OpenGameOver, presses buttons by direct call or by tap, and advances the fixture's clock to
 * reach each stage. Ads end only when the test grants, closes or fails them. A new game is
 * recognised by GameController.instance being a different object from the board held earlier.
 * xUnit builds the class anew for each case, so balance and scores start fresh.
 */
using Xunit;

namespace Numbloom.Game.Tests.Ui.GameOver;

public sealed class GameOverTests : IDisposable
{
    private readonly GameOverFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// These two lines are compared with the analytics entries in the fixture's log: the request is
    /// made on the press, the success only after a granted reward.
    /// </summary>
    private const string AdRequest = "request_watch_rewarded_ad item_id=x2_reward";
    private const string AdSuccess = "watch_rewarded_ad_success item_id=x2_reward";

    /// <summary>
    /// The division drops the remainder: 29 gives 0, 30 gives 1 and 1234 gives 41 (41 * 30 = 1230).
    /// The last case is 74999, which would give 2499 and is cut to 1500.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(29, 0)]
    [InlineData(30, 1)]
    [InlineData(1234, 41)]
    [InlineData(30 * 1500, 1500)]
    [InlineData(30 * 1500 + 29999, 1500)]
    public void The_reward_is_a_thirtieth_of_the_score_capped_at_1500_and_paid_at_once(int score, int reward)
    {
        var popup = _f.OpenGameOver(score);

        Assert.Equal(reward, popup.diamondReward);
        // The balance is paid on opening, before a single frame, while both texts still read "0"
        // and count up later.
        Assert.Equal(reward, DiamondHelper.diamonds);
        Assert.Equal("0", popup.textScoreValue!.Text);
        Assert.Equal("0", popup.textDiamondReward!.Text);

        _f.Advance(3);
        Assert.Equal(score.ToString("#,##0", System.Globalization.CultureInfo.InvariantCulture), popup.textScoreValue.Text);
        Assert.Equal(CountUpText.format(reward), popup.textDiamondReward.Text);
        // Checked again after the animation, since counting up must not pay a second time.
        Assert.Equal(reward, DiamondHelper.diamonds);
    }

    [Fact]
    public void The_score_counts_up_after_half_a_second_and_the_reward_after_a_second_and_a_half()
    {
        // 9000 / 30 = 300. The checks fall at 0.45, 0.95, 1.65 and 2.65 s after opening, on either
        // side of the two start times.
        var popup = _f.OpenGameOver(9000);

        _f.Advance(0.45);
        Assert.Equal("0", popup.textScoreValue!.Text);
        _f.Advance(0.5);
        Assert.NotEqual("0", popup.textScoreValue.Text);
        Assert.Equal("0", popup.textDiamondReward!.Text);

        _f.Advance(0.7);
        Assert.Equal("9,000", popup.textScoreValue.Text);
        Assert.NotEqual("0", popup.textDiamondReward.Text);
        _f.Advance(1);
        Assert.Equal("300", popup.textDiamondReward.Text);
    }

    [Fact]
    public void A_score_of_29_pays_nothing_and_the_double_button_does_nothing()
    {
        var counter = UIDiamondDirector.create(_f.Runtime.ActiveScene.Root, default);
        // An ad is ready, so the button's silence can only come from the zero reward and not from
        // a missing video.
        _f.Ads.rewardedReady = true;
        var popup = _f.OpenGameOver(29);
        _f.Advance(2);

        popup.onClickButtonX2Reward();
        _f.Advance(1);
        Assert.Empty(_f.Ads.calls);
        Assert.Empty(_f.Log);
        Assert.Equal(0, DiamondHelper.diamonds);
        Assert.Equal(0, countFlyingIcons(counter));
    }

    [Fact]
    public void A_watched_ad_doubles_the_reward_to_3000_then_closes_and_starts_a_new_game()
    {
        var counter = UIDiamondDirector.create(_f.Runtime.ActiveScene.Root, default);
        _f.Ads.rewardedReady = true;
        var oldBoard = _f.Board;
        // 45000 points pay the full 1500 on opening, and the watched ad adds the same again to
        // make 3000.
        var popup = _f.OpenGameOver(30 * 1500);
        _f.Advance(2.5);

        popup.onClickButtonX2Reward();
        Assert.Equal(new[] { AdRequest }, _f.Log.Where(l => l.StartsWith("request_")));
        _f.WatchAd();
        // The lock stays on after a success, which is what makes the further presses below
        // harmless.
        Assert.True(popup.touchLocked);
        Assert.Equal(3000, DiamondHelper.diamonds);
        Assert.Contains(AdSuccess, _f.Log);

        // Pressing either button again does nothing until the scene reloads.
        popup.onClickButtonX2Reward();
        popup.onClickButtonNoThank();
        Assert.Single(_f.Ads.calls);
        Assert.True(_f.IsShown<PopupGameOver>());

        _f.Advance(0.6);
        Assert.Equal("3,000", popup.textDiamondReward!.Text);
        Assert.True(_f.Runtime.ActiveScene.Root.ActiveInHierarchy);
        // At this point the doubled amount is shown but the scene is still the old one; the switch
        // waits for the collect effect.
        Assert.Same(oldBoard, _f.Board);

        // The collect effect completes, then the popup closes and the game scene loads anew.
        _f.Advance(3);
        Assert.False(_f.IsShown<PopupGameOver>());
        Assert.NotSame(oldBoard, GameController.instance);
        Assert.Equal(3000, DiamondHelper.diamonds);
        GC.KeepAlive(counter);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ad_closed_early_or_failed_pays_the_reward_once_and_leaves_the_popup_open(bool failToPlay)
    {
        _f.Ads.rewardedReady = true;
        var popup = _f.OpenGameOver(3000);
        _f.Advance(2.5);

        popup.onClickButtonX2Reward();
        if (failToPlay) _f.Ads.failRewarded();
        else _f.Ads.closeRewarded();
        _f.Advance(1);

        // Unlike a success, a failed or abandoned ad releases the lock, so the player can choose
        // again. The 100 paid on opening (3000 / 30) stays as it was.
        Assert.False(popup.touchLocked);
        Assert.Equal(100, DiamondHelper.diamonds);
        Assert.DoesNotContain(AdSuccess, _f.Log);
        Assert.True(_f.IsShown<PopupGameOver>());
        Assert.Equal("100", popup.textDiamondReward!.Text);
    }

    [Fact]
    public void Without_a_ready_ad_a_toast_shows_and_the_single_reward_can_still_be_taken()
    {
        var oldBoard = _f.Board;
        var popup = _f.OpenGameOver(3000);
        _f.Advance(2.5);

        popup.onClickButtonX2Reward();
        Assert.Contains("toast No more ads are available, please try again later! 1.5", _f.Log);
        Assert.False(popup.touchLocked);

        // Works only because the missing ad left the popup unlocked; the balance stays at the 100
        // already paid.
        popup.onClickButtonNoThank();
        _f.Advance(1.5);
        Assert.False(_f.IsShown<PopupGameOver>());
        Assert.NotSame(oldBoard, GameController.instance);
        Assert.Equal(100, DiamondHelper.diamonds);
    }

    [Fact]
    public void No_thanks_starts_a_new_game_through_the_covered_scene_switch()
    {
        var oldBoard = _f.Board;
        var popup = _f.OpenGameOver(500);
        _f.Advance(0.2);
        _f.Tap(GameOverFixture.Child(popup.Node, "ButtonNoThank"));

        var cover = _f.Canvas.groupSceneTransition!;
        Assert.True(cover.Node.ActiveSelf);
        // The old board is still there at 0.3 s and replaced by 0.6 s, with the cover already up
        // since the tap; by 1.6 s the cover is gone.
        _f.Advance(0.3);
        Assert.Same(oldBoard, GameController.instance);
        _f.Advance(0.3);
        Assert.NotSame(oldBoard, GameController.instance);
        Assert.False(_f.IsShown<PopupGameOver>());
        _f.Advance(1);
        Assert.False(cover.Node.ActiveSelf);
    }

    /// <summary>
    /// An empty table makes 10 a new best. Against a best of 400, an equal score shows no banner,
    /// 401 does, and 300 does not but is still recorded.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 10, true)]
    [InlineData(new[] { 400, 200 }, 400, false)]
    [InlineData(new[] { 400, 200 }, 401, true)]
    [InlineData(new[] { 400, 200 }, 300, false)]
    public void The_new_best_banner_shows_only_above_the_best_score_and_the_score_is_recorded(int[] before, int score, bool banner)
    {
        foreach (var s in before) GameProgress.updateToHighscore(s);
        var popup = _f.OpenGameOver(score);

        Assert.Equal(banner, popup.bannerNewBest!.ActiveSelf);
        Assert.Contains(score, GameProgress.listHighscore);
        // Max throws on an empty array, hence the length check.
        Assert.Equal(Math.Max(score, before.Length > 0 ? before.Max() : 0), GameProgress.getBestScore());
    }

    [Fact]
    public void The_back_key_never_closes_the_game_over_popup()
    {
        _f.OpenGameOver(900);
        _f.Advance(0.5);
        _f.Back();
        _f.Advance(1);
        Assert.True(_f.IsShown<PopupGameOver>());
    }

    [Fact]
    public void A_reopened_popup_shows_the_new_game_from_zero()
    {
        var popup = _f.OpenGameOver(3000);
        _f.Advance(0.2);
        popup.onClickButtonNoThank();
        _f.Advance(2);

        _f.Advance(0.5);
        // OpenGameOver looks up the current board, so the score goes to the game loaded after the
        // first popup. Both texts must be back at "0" although the earlier round left them
        // counting.
        popup = _f.OpenGameOver(60);
        Assert.Equal("0", popup.textScoreValue!.Text);
        Assert.Equal("0", popup.textDiamondReward!.Text);
        _f.Advance(3);
        Assert.Equal("60", popup.textScoreValue.Text);
        Assert.Equal("2", popup.textDiamondReward.Text);
        // 3000 / 30 = 100 from the first game plus 60 / 30 = 2 from the second.
        Assert.Equal(102, DiamondHelper.diamonds);
    }

    /// <summary>
    /// Looks only at the counter's direct children, matching them by name.
    /// </summary>
    private static int countFlyingIcons(UIDiamondDirector counter)
    {
        int n = 0;
        for (int i = 0; i < counter.Node.ChildCount; i++)
            if (counter.Node.GetChild(i)!.Name == "DiamondFlyIcon") n++;
        return n;
    }
}
