using Numbloom.Engine.Storage;

/// <summary>The top-five list of finished games, best first, kept under "list_highscore".</summary>
public static class GameProgress
{
    public const string KEY_LIST_HIGHSCORE = "list_highscore";
    public const int MAX_HIGHSCORES = 5;

    public static readonly List<int> listHighscore = new();

    public static void init()
    {
        listHighscore.Clear();
        listHighscore.AddRange(StoredValues.readIntArray(KEY_LIST_HIGHSCORE, StoredKeys.HIGHSCORE_MIN, int.MaxValue, MAX_HIGHSCORES));
    }

    public static int getBestScore() => listHighscore.Count > 0 ? listHighscore[0] : 0;

    /// <summary>
    /// Places <paramref name="score"/> before the first entry it beats (after any it equals) and keeps the
    /// best five. A score that beats no entry still joins the end while fewer than five are stored.
    /// </summary>
    public static void updateToHighscore(int score)
    {
        int index = listHighscore.FindIndex(entry => entry < score);
        if (index >= 0)
        {
            listHighscore.Insert(index, score);
            if (listHighscore.Count > MAX_HIGHSCORES)
                listHighscore.RemoveRange(MAX_HIGHSCORES, listHighscore.Count - MAX_HIGHSCORES);
        }
        else if (listHighscore.Count < MAX_HIGHSCORES) listHighscore.Add(score);
        else return;
        Prefs.SetIntArray(KEY_LIST_HIGHSCORE, listHighscore.ToArray());
        Prefs.Save();
    }
}
