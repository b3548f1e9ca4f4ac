using System.Globalization;
using Numbloom.Engine;
using Numbloom.Engine.Storage;

/// <summary>
/// Reads the preference store with a sound range per key: a value of another kind, or one outside its
/// range, reads as the key's default with one warning naming the key (once per store), and every other
/// key is untouched. The ranges themselves are listed once, in <see cref="StoredKeys"/>; helpers that add
/// keys add them there and read through here.
/// </summary>
public static class StoredValues
{
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static PreferenceStore? _warnedFor;

    /// <summary>The whole number under <paramref name="key"/> when it lies in [min, max]; otherwise the default.</summary>
    public static int readInt(string key, int defaultValue, int min = int.MinValue, int max = int.MaxValue)
    {
        var store = Prefs.Current;
        if (!hasKind(store, key, PrefKind.Int, "a whole number")) return defaultValue;
        int value = store.GetInt(key, defaultValue);
        if (value >= min && value <= max) return value;
        warn(store, key, $"holds {value.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return defaultValue;
    }

    /// <summary>
    /// A day number (year x 10000 + month x 100 + day) under <paramref name="key"/> that names a real date, or 0
    /// for none; anything else reads as 0.
    /// </summary>
    public static int readCalendarDay(string key)
    {
        int value = readInt(key, 0, 0, 99991231);
        if (value == 0 || DateTexts.isDayNumber(value)) return value;
        warn(Prefs.Current, key, $"holds {value.ToString(CultureInfo.InvariantCulture)}, which is no date");
        return 0;
    }

    /// <summary>The finite number under <paramref name="key"/> when it lies in [min, max]; otherwise the default.</summary>
    public static float readFloat(string key, float defaultValue, float min = float.MinValue, float max = float.MaxValue)
    {
        var store = Prefs.Current;
        if (!hasKind(store, key, PrefKind.Float, "a number")) return defaultValue;
        float value = store.GetFloat(key, defaultValue);
        if (float.IsFinite(value) && value >= min && value <= max) return value;
        warn(store, key, $"holds {value.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return defaultValue;
    }

    /// <summary>The text under <paramref name="key"/>, or the default when absent or of another kind.</summary>
    public static string readString(string key, string defaultValue = "")
    {
        var store = Prefs.Current;
        return hasKind(store, key, PrefKind.String, "a text") ? store.GetString(key, defaultValue) : defaultValue;
    }

    /// <summary>
    /// The list under <paramref name="key"/> when it has at most <paramref name="maxLength"/> entries, each in
    /// [min, max]; otherwise an empty list.
    /// </summary>
    public static int[] readIntArray(string key, int min = int.MinValue, int max = int.MaxValue, int maxLength = int.MaxValue)
    {
        var store = Prefs.Current;
        if (!hasKind(store, key, PrefKind.IntArray, "a list of whole numbers")) return Array.Empty<int>();
        int[] values = store.GetIntArray(key);
        if (values.Length > maxLength)
        {
            warn(store, key, $"holds {values.Length.ToString(CultureInfo.InvariantCulture)} entries, more than {maxLength.ToString(CultureInfo.InvariantCulture)}");
            return Array.Empty<int>();
        }
        foreach (int value in values)
        {
            if (value >= min && value <= max) continue;
            warn(store, key, $"holds {value.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
            return Array.Empty<int>();
        }
        return values;
    }

    /// <summary><paramref name="value"/> + <paramref name="amount"/>, stopped at the bounds instead of wrapping.</summary>
    public static int addSaturated(int value, int amount, int min = int.MinValue, int max = int.MaxValue) =>
        (int)Math.Clamp((long)value + amount, min, max);

    // Absent reads as the default silently; present under another kind reads as the default with a warning.
    private static bool hasKind(PreferenceStore store, string key, PrefKind kind, string expected)
    {
        var stored = store.KindOf(key);
        if (stored == null) return false;
        if (stored == kind) return true;
        warn(store, key, $"is not {expected}");
        return false;
    }

    private static void warn(PreferenceStore store, string key, string what)
    {
        if (!ReferenceEquals(store, _warnedFor))
        {
            Warned.Clear();
            _warnedFor = store;
        }
        if (!Warned.Add(key)) return;
        Log.Warning($"stored value \"{key}\" {what}; it reads as its default");
    }
}

/// <summary>A stored whole number, its default and its sound range.</summary>
public sealed record StoredInt(string key, int defaultValue, int min = int.MinValue, int max = int.MaxValue)
{
    public int read() => StoredValues.readInt(key, defaultValue, min, max);

    /// <summary>Stores <paramref name="value"/> kept inside the range.</summary>
    public void write(int value) => Prefs.SetInt(key, Math.Clamp(value, min, max));

    /// <summary><paramref name="value"/> + <paramref name="amount"/>, stopped at the range's ends.</summary>
    public int add(int value, int amount) => StoredValues.addSaturated(value, amount, min, max);
}

/// <summary>A stored day number that names a real date, 0 when none.</summary>
public sealed record StoredDay(string key)
{
    public int read() => StoredValues.readCalendarDay(key);

    public void write(int dayNumber) => Prefs.SetInt(key, dayNumber);
}

/// <summary>A stored number, its default and its sound range (never NaN or infinite).</summary>
public sealed record StoredFloat(string key, float defaultValue, float min, float max)
{
    public float read() => StoredValues.readFloat(key, defaultValue, min, max);

    public void write(float value) => Prefs.SetFloat(key, float.IsFinite(value) ? Math.Clamp(value, min, max) : defaultValue);
}
