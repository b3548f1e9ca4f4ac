using System.Globalization;
using Numbloom.Engine.UI;

/// <summary>
/// The dollar texts of the cash screens. Amounts are shown with two decimals ("#,##0.#0"); the labels get
/// them as whole cents through fixed-point formats, so a count-up writes no strings.
/// </summary>
public static class CashFormats
{
    /// <summary>"&lt;size=30&gt;$&lt;/size&gt;{0:#,##0.#0}": a balance while it counts up after a collect.</summary>
    public static readonly NumberFormat DollarsCounting = new("<size=30>$</size>", true, "", decimals: 2);

    /// <summary>"{0:#,##0.#0}&lt;size=20&gt;USD&lt;/size&gt;": a balance at rest.</summary>
    public static readonly NumberFormat DollarsUsd = new("", true, "<size=20>USD</size>", decimals: 2);

    /// <summary>"+{0:#,##0.#0}&lt;size=28&gt;USD&lt;/size&gt;": the amount on a reward card.</summary>
    public static readonly NumberFormat CardAmount = new("+", true, "<size=28>USD</size>", decimals: 2);

    /// <summary>What the card shows before its count starts.</summary>
    public const string CARD_AMOUNT_START = "+0<size=28>USD</size>";

    /// <summary>Dollars as whole cents, rounded half away from zero as "#,##0.#0" rounds.</summary>
    public static long toCents(double dollars) => (long)Math.Round(dollars * 100.0, MidpointRounding.AwayFromZero);

    /// <summary>"0.00" with the invariant culture: the form of the report lines.</summary>
    public static string plain(double dollars) => (toCents(dollars) / 100m).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>"${0:#,##0.#0} / ${1:#,##0.#0}": the progress towards the first redeem item.</summary>
    public static string progress(double cash, double price) =>
        string.Format(CultureInfo.InvariantCulture, "${0:#,##0.#0} / ${1:#,##0.#0}", cash, price);

    /// <summary>The line under the progress bar, with what is still missing.</summary>
    public static string amountLeft(double left) =>
        string.Format(CultureInfo.InvariantCulture,
            "Collect another <color=#FFD026>${0:#,##0.#0}</color> to exchange for gift cards!", left);
}
