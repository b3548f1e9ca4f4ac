using Numbloom.Engine.UI;

/// <summary>
/// Countdown texts written into a buffer the label keeps, so a countdown that ticks every second makes no
/// strings. The two forms are "00:00:00" and "00h 00m 00s"; hours are not capped, so three days read 72.
/// </summary>
public static class CountdownText
{
    // Long enough for the longest countdown line with its tags.
    [ThreadStatic] private static char[]? _scratch;

    /// <summary>"HH:MM:SS" of <paramref name="seconds"/>; "00:00:00" below 0.</summary>
    public static int writeClock(long seconds, Span<char> destination) => write(seconds, destination, false);

    /// <summary>"HHh MMm SSs" of <paramref name="seconds"/>; "00h 00m 00s" below 0.</summary>
    public static int writeSpelled(long seconds, Span<char> destination) => write(seconds, destination, true);

    public static string clock(long seconds) => toText(seconds, false);

    public static string spelled(long seconds) => toText(seconds, true);

    /// <summary>Shows <paramref name="prefix"/>, the countdown and <paramref name="suffix"/> on the label.</summary>
    public static void show(Label? label, string prefix, long seconds, bool spelledForm, string suffix)
    {
        if (label == null) return;
        int needed = prefix.Length + suffix.Length + 32;
        var buffer = _scratch;
        if (buffer == null || buffer.Length < needed) _scratch = buffer = new char[Math.Max(needed, 160)];
        var span = buffer.AsSpan();
        prefix.AsSpan().CopyTo(span);
        int at = prefix.Length;
        at += write(seconds, span[at..], spelledForm);
        suffix.AsSpan().CopyTo(span[at..]);
        at += suffix.Length;
        label.SetChars(span[..at]);
    }

    private static string toText(long seconds, bool spelledForm)
    {
        Span<char> buffer = stackalloc char[40];
        return new string(buffer[..write(seconds, buffer, spelledForm)]);
    }

    private static int write(long seconds, Span<char> destination, bool spelledForm)
    {
        long hours = 0, minutes = 0, rest = 0;
        if (seconds >= 0)
        {
            // Hours and minutes in single precision, as the order countdowns of the redeem list count them.
            hours = (long)((float)seconds / 3600f);
            minutes = (long)((float)seconds / 60f) % 60;
            rest = seconds % 60;
        }
        int at = twoDigits(hours, destination);
        if (spelledForm) { destination[at++] = 'h'; destination[at++] = ' '; }
        else destination[at++] = ':';
        at += twoDigits(minutes, destination[at..]);
        if (spelledForm) { destination[at++] = 'm'; destination[at++] = ' '; }
        else destination[at++] = ':';
        at += twoDigits(rest, destination[at..]);
        if (spelledForm) destination[at++] = 's';
        return at;
    }

    private static int twoDigits(long value, Span<char> destination)
    {
        if (value < 10)
        {
            destination[0] = '0';
            destination[1] = (char)('0' + value);
            return 2;
        }
        value.TryFormat(destination, out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        return written;
    }
}
