using Numbloom.Engine.Storage;

/// <summary>
/// Time the player has spent in the game today: what earlier runs of today stored at quit, plus this run's
/// part after local midnight. Only quitting adds to the stored time.
/// </summary>
public static class OnlineTime
{
    public const string KEY_ONLINE_TIME = "or_online_time";
    public const string KEY_LAST_ONLINE_DATE = "or_last_online_date";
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
        int storedDate = StoredNumbers.readDayNumber(KEY_LAST_ONLINE_DATE);
        int run = runSeconds(now, secondsSinceStart);
        if (storedDate == today) return storedTime() + run;
        // The clock was set back before the stored day: nothing counts until that day has passed.
        if (storedDate > today) return 0;
        return run;
    }

    /// <summary>At quit: this run's seconds join today's stored time, or start a new day's count.</summary>
    public static void recordQuit(DateTime now, double secondsSinceStart)
    {
        int today = DateTexts.dayNumber(now);
        int storedDate = StoredNumbers.readDayNumber(KEY_LAST_ONLINE_DATE);
        int played = runSeconds(now, secondsSinceStart);
        if (storedDate < today)
        {
            Prefs.SetInt(KEY_LAST_ONLINE_DATE, today);
            Prefs.SetInt(KEY_ONLINE_TIME, played);
        }
        else if (storedDate == today)
        {
            Prefs.SetInt(KEY_ONLINE_TIME, Math.Min(SECONDS_PER_DAY, storedTime() + played));
        }
        Prefs.Save();
    }

    private static int storedTime() => StoredNumbers.readInt(KEY_ONLINE_TIME, 0, SECONDS_PER_DAY);
}
