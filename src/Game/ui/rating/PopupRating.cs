using Numbloom.Engine;
using Numbloom.Engine.Audio;
using Numbloom.Engine.UI;

/// <summary>
/// Asks the player for a rating. Four or five stars lead to the store's review prompt, one to three to a
/// feedback mail; either answer is final. Every showing is a fresh popup: closing destroys it.
/// </summary>
public sealed class PopupRating : Popup
{
    public const string TAP_STAR_FIRST_MESSAGE = "Please tap a star to rate first";
    public const float TOAST_LIFETIME = 1.5f;

    /// <summary>From this many stars on, the player is sent to the store instead of to the feedback mail.</summary>
    public const int STORE_RATING_MIN_STARS = 4;

    public List<RatingStar> stars = new();
    public ItemNode? nodeButtonRate_Feedback;
    public Node? textTapStar;
    public Node? textDoRate;
    public Node? textDoFeedback;
    public List<AudioClip> ratingSounds = new();
    public int ratedStars;

    protected override void Awake()
    {
        for (int i = 0; i < stars.Count; i++) stars[i].setActive(false);
        nodeButtonRate_Feedback?.setPositive(true);
        textTapStar.setActiveTrue();
        textDoRate.setActiveFalse();
        textDoFeedback.setActiveFalse();
        RatingHelper.setDayRequestRating();
    }

    public void onTriggerStar(int index)
    {
        if (stars.Count == 0) return;
        index = Math.Clamp(index, 0, stars.Count - 1);
        for (int i = 0; i < stars.Count; i++) stars[i].setActive(i <= index);
        if (index < ratingSounds.Count) SoundManager.instance?.playClip(ratingSounds[index]);

        ratedStars = index + 1;
        bool toStore = ratedStars >= STORE_RATING_MIN_STARS;
        textTapStar.setActiveFalse();
        textDoRate?.SetActive(toStore);
        textDoFeedback?.SetActive(!toStore);
        nodeButtonRate_Feedback?.setPositive(toStore);
    }

    public void onClickButtonRate()
    {
        if (ratedStars == 0)
        {
            CanvasGlobal.instance?.showToast(TAP_STAR_FIRST_MESSAGE, TOAST_LIFETIME);
            return;
        }
        RatingHelper.openStoreReview();
        RatingHelper.setRated();
        Close();
    }

    public void onClickButtonSendFeedback()
    {
        RatingHelper.openFeedbackMail();
        RatingHelper.setRated();
        Close();
    }

    protected override void disablePopup() => DestroyNode();
}
