namespace Numbloom.Engine.Storage;

/// <summary>
/// The static preference API the game's helpers call, bound to the current store. Until a host binds a
/// file-backed store it works on an in-memory one, so nothing the game calls can fail for want of a store.
/// </summary>
public static class Prefs
{
    private static PreferenceStore _current = PreferenceStore.CreateInMemory();

    public static PreferenceStore Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool HasKey(string key) => _current.HasKey(key);
    public static void DeleteKey(string key) => _current.DeleteKey(key);
    public static void DeleteAll() => _current.DeleteAll();

    public static int GetInt(string key, int defaultValue = 0) => _current.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => _current.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => _current.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => _current.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => _current.GetString(key, defaultValue);
    public static void SetString(string key, string? value) => _current.SetString(key, value);

    public static int[] GetIntArray(string key, int[]? defaultValue = null) => _current.GetIntArray(key, defaultValue);
    public static void SetIntArray(string key, ReadOnlySpan<int> values) => _current.SetIntArray(key, values);

    public static bool Save() => _current.Save();
}
