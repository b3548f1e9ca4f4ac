using System.Runtime.CompilerServices;
using Numbloom.Engine;
using Numbloom.Engine.Storage;

/// <summary>
/// Reads stored counts, indexes and day numbers that must lie in a range. A value outside it (a damaged or
/// edited store) reads as the default, and the log says so once per key and store; nothing throws.
/// </summary>
public static class StoredNumbers
{
    private static readonly ConditionalWeakTable<PreferenceStore, HashSet<string>> Warned = new();

    public static int readInt(string key, int min, int max, int defaultValue = 0)
    {
        int value = Prefs.GetInt(key, defaultValue);
        if (value >= min && value <= max) return value;
        warnOnce(key, value, defaultValue);
        return defaultValue;
    }

    /// <summary>A stored day (year x 10000 + month x 100 + day), or 0 for none; anything else reads as 0.</summary>
    public static int readDayNumber(string key)
    {
        int value = Prefs.GetInt(key, 0);
        if (value == 0 || isDayNumber(value)) return value;
        warnOnce(key, value, 0);
        return 0;
    }

    public static bool isDayNumber(int value)
    {
        if (value <= 0) return false;
        int year = value / 10000, month = value / 100 % 100, day = value % 100;
        return year is >= 1 and <= 9999 && month is >= 1 and <= 12 && day >= 1 && day <= DateTime.DaysInMonth(year, month);
    }

    /// <summary>The date of a valid day number.</summary>
    public static DateTime dateOf(int dayNumber) => new(dayNumber / 10000, dayNumber / 100 % 100, dayNumber % 100);

    private static void warnOnce(string key, int value, int defaultValue)
    {
        var keys = Warned.GetValue(Prefs.Current, static _ => new HashSet<string>(StringComparer.Ordinal));
        if (!keys.Add(key)) return;
        Log.Warning($"stored {key} = {value} is out of range; read as {defaultValue}");
    }
}
