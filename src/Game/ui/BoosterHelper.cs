using Numbloom.Engine.Storage;

/// <summary>A booster kind and its price in diamonds.</summary>
public readonly record struct BoosterInfo(BoosterType type, int price);

/// <summary>The booster counts, kept in the preference store under "booster_{0}" (1 when absent).</summary>
public static class BoosterHelper
{
    public const int DEFAULT_COUNT = 1;

    public static readonly BoosterInfo boosterNumberUp = new(BoosterType.NumberUp, 1000);
    public static readonly BoosterInfo boosterRearrange = new(BoosterType.Rearrange, 1000);
    public static readonly BoosterInfo boosterBomb = new(BoosterType.Hammer, 1500);

    public static readonly Dictionary<BoosterType, int> boosterCount = new();

    private static readonly string KeyNumberUp = key(BoosterType.NumberUp);
    private static readonly string KeyRearrange = key(BoosterType.Rearrange);
    private static readonly string KeyHammer = key(BoosterType.Hammer);

    public static void init()
    {
        boosterCount[BoosterType.NumberUp] = StoredKeys.booster(KeyNumberUp).read();
        boosterCount[BoosterType.Rearrange] = StoredKeys.booster(KeyRearrange).read();
        boosterCount[BoosterType.Hammer] = StoredKeys.booster(KeyHammer).read();
    }

    public static int getCount(BoosterType type) => boosterCount.TryGetValue(type, out int count) ? count : 0;

    /// <summary>
    /// Adds <paramref name="amount"/> to the count (stopping at 0 and at the largest whole number) and stores
    /// it; the caller announces the change.
    /// </summary>
    public static void update(BoosterType type, int amount)
    {
        var stored = StoredKeys.booster(storeKey(type));
        int count = stored.add(getCount(type), amount);
        boosterCount[type] = count;
        stored.write(count);
        Prefs.Save();
    }

    public static BoosterInfo infoOf(BoosterType type) => type switch
    {
        BoosterType.NumberUp => boosterNumberUp,
        BoosterType.Rearrange => boosterRearrange,
        _ => boosterBomb,
    };

    private static string storeKey(BoosterType type) => type switch
    {
        BoosterType.NumberUp => KeyNumberUp,
        BoosterType.Rearrange => KeyRearrange,
        BoosterType.Hammer => KeyHammer,
        _ => key(type),
    };

    private static string key(BoosterType type) => Nexal.RUtils.FormatString("booster_{0}", type.ToString());
}
