/*
 * Covers the rating popup from the first star to the stored answer: which texts and button show
 * for a given number of stars, where the answer goes, and when the player may be asked again.
 * Tests either call the popup's handlers directly or tap through the fixture, which counts review
 * requests and collects opened links so that nothing leaves the test. The fixture's clock is set
 * by hand because RatingHelper decides by the day of the month. Both answering and dismissing
 * destroy this popup instead of hiding it for reuse.
 */
using Numbloom.Game.Tests.Ui.GameOver;
using Xunit;

namespace Numbloom.Game.Tests.Ui.Rating;

public sealed class RatingPopupTests : IDisposable
{
    /// <summary>
    /// Starts on day 5 of a month; the last test depends on that number when it moves the clock.
    /// </summary>
    private readonly GameOverFixture _f = new(today: new DateTime(2027, 3, 5, 10, 0, 0));

    public void Dispose() => _f.Dispose();

    private PopupRating Open() => (PopupRating)_f.Canvas.showPopupRating()!;

    /// <summary>
    /// A star counts as lit when its positive node is active, so this reads what is shown and not
    /// the ratedStars value.
    /// </summary>
    private static int LitStars(PopupRating popup) => popup.stars.Count(s => s.positive!.ActiveSelf);

    [Fact]
    public void A_new_popup_has_no_star_lit_the_rate_button_and_the_tap_hint()
    {
        var popup = Open();

        Assert.Equal(5, popup.stars.Count);
        Assert.Equal(0, LitStars(popup));
        Assert.All(popup.stars, s => Assert.True(s.negative!.ActiveSelf));
        // With no star chosen the button already shows its rating side, although neither the
        // rating nor the feedback text is visible yet.
        Assert.True(popup.nodeButtonRate_Feedback!.itemPositive!.ActiveSelf);
        Assert.False(popup.nodeButtonRate_Feedback.itemNegative!.ActiveSelf);
        Assert.True(popup.textTapStar!.ActiveSelf);
        Assert.False(popup.textDoRate!.ActiveSelf);
        Assert.False(popup.textDoFeedback!.ActiveSelf);
    }

    /// <summary>
    /// Taps are zero-based indexes and the last one wins: 4 then 2 first lights five stars, then
    /// leaves 2 + 1 = 3. Indexes out of range are clamped, so 9 gives five stars and -3 gives one.
    /// Four or five stars lead to the store, three or one to feedback.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3 }, 4, true)]
    [InlineData(new[] { 4, 2 }, 3, false)]
    [InlineData(new[] { 0 }, 1, false)]
    [InlineData(new[] { 9 }, 5, true)]
    [InlineData(new[] { -3 }, 1, false)]
    public void Tapped_stars_light_up_to_the_last_one_and_choose_between_rating_and_feedback(int[] taps, int lit, bool toStore)
    {
        var popup = Open();
        foreach (var index in taps) popup.onTriggerStar(index);

        Assert.Equal(lit, popup.ratedStars);
        Assert.Equal(lit, LitStars(popup));
        for (int i = 0; i < popup.stars.Count; i++) Assert.Equal(i < lit, popup.stars[i].positive!.ActiveSelf);
        Assert.Equal(toStore, popup.nodeButtonRate_Feedback!.itemPositive!.ActiveSelf);
        Assert.Equal(!toStore, popup.nodeButtonRate_Feedback.itemNegative!.ActiveSelf);
        Assert.False(popup.textTapStar!.ActiveSelf);
        Assert.Equal(toStore, popup.textDoRate!.ActiveSelf);
        Assert.Equal(!toStore, popup.textDoFeedback!.ActiveSelf);
    }

    [Fact]
    public void A_tapped_star_is_wired_to_its_index()
    {
        var popup = Open();
        // Lets the opening finish before tapping, because this test goes through the star's drawn
        // position and not its handler.
        _f.Advance(0.5);
        _f.Tap(popup.stars[3].Node);
        Assert.Equal(4, popup.ratedStars);
    }

    [Fact]
    public void Rating_without_a_star_shows_a_toast_and_stays_open()
    {
        var popup = Open();
        _f.Advance(0.5);
        popup.onClickButtonRate();
        _f.Advance(1);

        Assert.True(_f.Canvas.toast!.Node.ActiveSelf);
        Assert.Equal("Please tap a star to rate first", _f.Canvas.toast.textMessage!.Text);
        Assert.False(popup.IsDestroyed);
        // Neither a review request nor a stored answer may result, so the player can still choose
        // a star in the same popup.
        Assert.Equal(0, _f.ReviewRequests);
        Assert.False(RatingHelper.alreadyRated);
    }

    [Fact]
    public void Five_stars_open_the_store_review_answer_for_good_and_destroy_the_popup()
    {
        var popup = Open();
        // Index 4 is the fifth star.
        popup.onTriggerStar(4);
        popup.onClickButtonRate();
        _f.Advance(1);

        Assert.Equal(1, _f.ReviewRequests);
        Assert.True(popup.IsDestroyed);
        Assert.Equal(1, Numbloom.Engine.Storage.Prefs.GetInt(RatingHelper.KEY_RATING_ALREADY_RATED));

        // A later run still counts the player as answered, whatever the day.
        RatingHelper.init();
        // Moves to another day of the month, so the refusal below can only come from the stored
        // answer and not from the day already used.
        _f.Host.WallClock.Now = new DateTime(2027, 3, 9);
        Assert.False(RatingHelper.canRequestRating());
    }

    [Fact]
    public void Two_stars_send_a_feedback_mail_to_support()
    {
        var popup = Open();
        // Index 1 is the second star, which is on the feedback side.
        popup.onTriggerStar(1);
        popup.onClickButtonSendFeedback();
        _f.Advance(1);

        var mail = Assert.Single(_f.OpenedUrls);
        // The subject is escaped for a link, so its spaces appear as %20.
        Assert.Equal("mailto:" + GameLinks.supportEmail + "?subject=Feedback%20for%20" + GameLinks.productName, mail);
        // Feedback counts as an answer just as a store review does, though no review is requested.
        Assert.True(RatingHelper.alreadyRated);
        Assert.Equal(0, _f.ReviewRequests);
        Assert.True(popup.IsDestroyed);
    }

    [Fact]
    public void Showing_the_popup_uses_up_the_day_of_the_month_and_closing_it_leaves_the_player_unanswered()
    {
        // Asked before opening, to show that it is the showing itself that uses up the day.
        Assert.True(RatingHelper.canRequestRating());
        var popup = Open();
        _f.Advance(0.5);
        _f.Back();
        _f.Advance(1);

        Assert.True(popup.IsDestroyed);
        // Dismissing with the back key is no answer, so only the day rule holds back the next
        // request.
        Assert.False(RatingHelper.alreadyRated);
        Assert.False(RatingHelper.canRequestRating());
        _f.Host.WallClock.Now = new DateTime(2027, 3, 6, 9, 0, 0);
        Assert.True(RatingHelper.canRequestRating());
        // Day 5 again, a month later: still refused, because the day number alone is compared. Day
        // 6 just above was allowed.
        _f.Host.WallClock.Now = new DateTime(2027, 4, 5, 9, 0, 0);
        Assert.False(RatingHelper.canRequestRating());

        // The next showing is a fresh popup.
        var again = Open();
        // The first popup was destroyed, so this one is a new object and starts with no stars.
        Assert.NotSame(popup, again);
        Assert.Equal(0, again.ratedStars);
    }
}
