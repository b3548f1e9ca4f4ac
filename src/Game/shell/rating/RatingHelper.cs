using Numbloom.Engine;
using Numbloom.Engine.Storage;

/// <summary>
/// When the rating prompt may come: at most once per day of the month, and never again after an answer.
/// Only the day of the month is compared, so the 5th of April counts as the day already asked on 5 March.
/// </summary>
public static class RatingHelper
{
    public const string KEY_DATE_REQUEST_RATING = "date_request_rating";
    public const string KEY_RATING_ALREADY_RATED = "rating_already_rated";

    /// <summary>Day of the month (1 to 31) the prompt was last shown; 0 when never.</summary>
    public static int lastDayRequestRating;

    public static bool alreadyRated;

    public static void init()
    {
        lastDayRequestRating = StoredKeys.dateRequestRating.read();
        alreadyRated = StoredKeys.ratingAlreadyRated.read() > 0;
    }

    public static bool canRequestRating() => !alreadyRated && today() != lastDayRequestRating;

    public static void setDayRequestRating()
    {
        lastDayRequestRating = today();
        Prefs.SetInt(KEY_DATE_REQUEST_RATING, lastDayRequestRating);
    }

    public static void setRated()
    {
        alreadyRated = true;
        Prefs.SetInt(KEY_RATING_ALREADY_RATED, 1);
        Prefs.Save();
    }

    /// <summary>The store's review prompt, for a player who gave four or five stars.</summary>
    public static void openStoreReview() => GameServices.reviewPrompt?.requestReview();

    /// <summary>A feedback mail to support, for a player who gave one to three stars.</summary>
    public static void openFeedbackMail() => GameLinks.open(GameLinks.feedbackMailUrl());

    // Without a running game (a bare unit test) the machine's own clock tells the day.
    private static readonly IWallClock MachineClock = new SystemWallClock();

    private static int today() => (Runtime.Current?.WallClock ?? MachineClock).Now.Day;
}
