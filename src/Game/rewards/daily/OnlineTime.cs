/// <summary>
/// Time the player has spent in the game today: what earlier runs of today stored when they quit (the
/// start-up object writes it), plus this run's part after local midnight.
/// </summary>
public static class OnlineTime
{
    public const int SECONDS_PER_DAY = 24 * 60 * 60;

    /// <summary>This run's seconds that fall on today: the smaller of the seconds since midnight and since the start.</summary>
    public static int runSeconds(DateTime now, double secondsSinceStart)
    {
        int sinceMidnight = (int)now.TimeOfDay.TotalSeconds;
        int sinceStart = (int)Math.Clamp(secondsSinceStart, 0d, SECONDS_PER_DAY);
        return Math.Min(sinceMidnight, sinceStart);
    }

    public static int secondsToday(DateTime now, double secondsSinceStart)
    {
        int today = DateTexts.dayNumber(now);
        int storedDate = StoredKeys.lastOnlineDate.read();
        int run = runSeconds(now, secondsSinceStart);
        if (storedDate == today) return StoredKeys.onlineTime.add(StoredKeys.onlineTime.read(), run);
        // The clock was set back before the stored day: nothing counts until that day has passed.
        if (storedDate > today) return 0;
        return run;
    }
}
