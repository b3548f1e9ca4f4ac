namespace Numbloom.Engine.UI;

/// <summary>
/// A whole-number display format that writes into a caller's buffer, so a label can count up every frame
/// without making strings: a prefix, the digits (optionally in groups of three with commas) and a suffix.
/// A negative value gets its minus sign before the prefix, as "x#0" and "Best: #,##0" put it.
/// The prefix and suffix may carry rich-text tags. With <see cref="Decimals"/> above 0 the value is a
/// fixed-point number in that many decimal places (cents for 2): 150 writes "1.50".
/// </summary>
public sealed class NumberFormat
{
    // Sign, 19 digits, 6 separators and a decimal point.
    private const int MaxNumberLength = 27;

    /// <summary>"0": digits only.</summary>
    public static readonly NumberFormat Plain = new("", false);

    /// <summary>"#,##0": digits in groups of three.</summary>
    public static readonly NumberFormat Thousands = new("", true);

    /// <summary>"x#0": a multiplier or a count.</summary>
    public static readonly NumberFormat Times = new("x", false);

    public NumberFormat(string prefix, bool groupThousands, string suffix = "", int decimals = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(decimals);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(decimals, 18);
        Prefix = prefix ?? "";
        Suffix = suffix ?? "";
        GroupThousands = groupThousands;
        Decimals = decimals;
    }

    public string Prefix { get; }
    public string Suffix { get; }
    public bool GroupThousands { get; }

    /// <summary>Digits after the decimal point, always written (trailing zeros kept).</summary>
    public int Decimals { get; }

    /// <summary>The longest text this format writes.</summary>
    public int MaxLength => Prefix.Length + Suffix.Length + MaxNumberLength;

    /// <summary>Writes <paramref name="value"/> at the start of <paramref name="destination"/>; returns the length written.</summary>
    public int Write(long value, Span<char> destination)
    {
        Span<char> digits = stackalloc char[20];
        ulong magnitude = value < 0 ? (ulong)(-(value + 1)) + 1UL : (ulong)value;
        int count = 0;
        do
        {
            digits[count++] = (char)('0' + (int)(magnitude % 10UL));
            magnitude /= 10UL;
        } while (magnitude != 0);
        // Fixed point: at least one whole digit before the point.
        while (count < Decimals + 1) digits[count++] = '0';

        int at = 0;
        if (value < 0) destination[at++] = '-';
        Prefix.AsSpan().CopyTo(destination[at..]);
        at += Prefix.Length;
        for (int i = count - 1; i >= 0; i--)
        {
            destination[at++] = digits[i];
            int whole = i - Decimals;
            if (whole == 0 && Decimals > 0) destination[at++] = '.';
            else if (GroupThousands && whole > 0 && whole % 3 == 0) destination[at++] = ',';
        }
        Suffix.AsSpan().CopyTo(destination[at..]);
        return at + Suffix.Length;
    }

    /// <summary>The value as text (makes a string; for code off the frame path).</summary>
    public string Format(long value)
    {
        Span<char> buffer = MaxLength <= 256 ? stackalloc char[MaxLength] : new char[MaxLength];
        return new string(buffer[..Write(value, buffer)]);
    }
}
