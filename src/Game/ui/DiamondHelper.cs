using System.Globalization;
using Numbloom.Engine.Storage;

/// <summary>One pack of the diamond store: what it costs (an ad for <see cref="Currency.Ad"/>), how many diamonds, the price text.</summary>
public sealed record DiamondPack(Currency currency, int amount, string price);

/// <summary>The diamond balance, kept in the preference store under "diamonds" after every change.</summary>
public static class DiamondHelper
{
    public const string KEY_DIAMONDS = "diamonds";

    public static int diamonds { get; private set; }

    public static readonly IReadOnlyList<DiamondPack> diamondPacks = new[] { new DiamondPack(Currency.Ad, 1000, "Free") };

    public static void initDiamonds() => diamonds = StoredKeys.diamonds.read();

    /// <summary>
    /// Adds <paramref name="amount"/> (may be negative) and stores the balance, which stops at 0 and at the
    /// largest whole number rather than wrapping round.
    /// </summary>
    public static void update(int amount)
    {
        if (amount == 0) return;
        diamonds = StoredKeys.diamonds.add(diamonds, amount);
        StoredKeys.diamonds.write(diamonds);
        Prefs.Save();
    }

    /// <summary>A diamond count as displays show it ("#,##0").</summary>
    public static string format(int value) => value.ToString("#,##0", CultureInfo.InvariantCulture);
}
