using System.Globalization;

/// <summary>
/// Stored dates: one fixed text form, written and read with the invariant culture, so a store written under
/// one locale reads the same under another. A missing or unreadable text is the earliest date, so every
/// deadline counted from it lies in the past.
/// </summary>
public static class DateTexts
{
    public const string FORMAT = "yyyy-MM-dd HH:mm:ss";

    public static string write(DateTime moment) => moment.ToString(FORMAT, CultureInfo.InvariantCulture);

    public static DateTime read(string? text) =>
        text != null && DateTime.TryParseExact(text, FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var moment)
            ? moment
            : DateTime.MinValue;

    /// <summary>year x 10000 + month x 100 + day of the local date.</summary>
    public static int dayNumber(DateTime moment) => moment.Year * 10000 + moment.Month * 100 + moment.Day;

    /// <summary>Whether <paramref name="value"/> is the day number of a real date.</summary>
    public static bool isDayNumber(int value)
    {
        if (value <= 0) return false;
        int year = value / 10000, month = value / 100 % 100, day = value % 100;
        return year is >= 1 and <= 9999 && month is >= 1 and <= 12 && day >= 1 && day <= DateTime.DaysInMonth(year, month);
    }

    /// <summary>The date of a day number that <see cref="isDayNumber"/> accepts.</summary>
    public static DateTime dateOf(int dayNumber) => new(dayNumber / 10000, dayNumber / 100 % 100, dayNumber % 100);
}
