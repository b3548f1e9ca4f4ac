/// <summary>The board's view of the rating rule.</summary>
public sealed class GameRatingService : IRatingService
{
    public bool canRequestRating() => RatingHelper.canRequestRating();
}
