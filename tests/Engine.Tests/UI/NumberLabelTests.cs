/*
 * Checks that NumberFormat writes the same characters as .NET custom format strings, and that a
 * Label showing a number through SetNumber behaves like one given the equivalent text. The format
 * tests share one set of values, including both ends of long. The label tests cover switching
 * between number and text, copying to a mirror label, and counting without allocating.
 */
using System.Globalization;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Engine.Tests.UI;

public class NumberLabelTests
{
    private static readonly NumberFormat Best = new("Best: ", true);
    private static readonly NumberFormat Tagged = new("<size=30>$</size>", true, " <color=#FF0000>left</color>");

    /// <summary>
    /// The values sit around the grouping boundary (999 and 1000) and at the extremes;
    /// long.MinValue matters because its magnitude does not fit in a long.
    /// </summary>
    public static TheoryData<long> Values => new() { 0, 7, -5, 999, 1000, -1234, 1234567, 100000, long.MaxValue, long.MinValue };

    [Theory]
    [MemberData(nameof(Values))]
    public void Formats_write_what_the_custom_format_strings_write(long value)
    {
        var invariant = CultureInfo.InvariantCulture;
        Assert.Equal(value.ToString("0", invariant), NumberFormat.Plain.Format(value));
        Assert.Equal(value.ToString("#,##0", invariant), NumberFormat.Thousands.Format(value));
        Assert.Equal(value.ToString("x#0", invariant), NumberFormat.Times.Format(value));
        // A custom format string puts the minus sign before literal text, so -5 must give "-Best:
        // 5" rather than "Best: -5".
        Assert.Equal(value.ToString("Best: #,##0", invariant), Best.Format(value));
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Cents_write_what_the_dollar_format_writes(long cents)
    {
        var dollars = new NumberFormat("$", true, "USD", decimals: 2);
        // Dividing as decimal keeps the cents exact even for long.MaxValue. The final 0 in the
        // pattern forces two decimals: 7 gives "$0.07USD" and 1000 gives "$10.00USD".
        var expected = (cents / 100m).ToString("$#,##0.#0USD", CultureInfo.InvariantCulture);
        Assert.Equal(expected, dollars.Format(cents));
    }

    [Theory]
    [InlineData(1234567L, "<size=30>$</size>1,234,567 <color=#FF0000>left</color>")]
    [InlineData(12L, "<size=30>$</size>12 <color=#FF0000>left</color>")]
    public void A_number_lays_out_and_reads_back_like_the_same_text(long value, string text)
    {
        var numberLabel = new Label();
        numberLabel.SetNumber(value, Tagged);
        var textLabel = new Label { Text = text };

        // Text returns the tagged form, while PlainText and Runs are what remains after the prefix
        // and suffix tags are parsed.
        Assert.Equal(text, numberLabel.Text);
        Assert.Equal(textLabel.PlainText, numberLabel.PlainText);
        Assert.Equal(textLabel.Runs, numberLabel.Runs);
        Assert.Equal(textLabel.PreferredSize, numberLabel.PreferredSize);
        Assert.Equal(value, numberLabel.Number);
    }

    [Fact]
    public void Text_replaces_a_number_and_a_number_replaces_text()
    {
        var label = new Label();
        label.SetNumber(42, NumberFormat.Times);
        label.Text = "x42";
        // Assigning Text drops the number even when the characters are the same as those already
        // shown.
        Assert.Null(label.Number);
        Assert.Equal("x42", label.PlainText);

        label.SetNumber(42, NumberFormat.Times);
        Assert.Equal(42, label.Number);
        // The number is still 42, so only the format differs; that alone has to change the text
        // from "x42" to "42".
        label.SetNumber(42, NumberFormat.Thousands);
        Assert.Equal("42", label.Text);

        var mirror = new Label { Text = "old" };
        mirror.CopyTextFrom(label);
        Assert.Equal("42", mirror.Text);
        label.Text = "done";
        // The mirror last held a number, so copying plain text must clear that number as well as
        // replace the text.
        mirror.CopyTextFrom(label);
        Assert.Equal("done", mirror.Text);
        Assert.Null(mirror.Number);
    }

    [Fact]
    public void Counting_up_with_tags_allocates_nothing_once_warm()
    {
        var ui = new UiHarness();
        var label = Ui.CreateLabel(ui.Root, "L", "", 40f, Color.White, new System.Numerics.Vector2(600, 100));
        label.WordWrap = true;
        var mirror = Ui.CreateLabel(ui.Root, "M", "", 40f, Color.White, new System.Numerics.Vector2(600, 100));
        void CountTo(long end)
        {
            // The end is exclusive, so the last value shown is end - 1.
            for (long v = end - 2000; v < end; v++)
            {
                label.SetNumber(v, Tagged);
                mirror.CopyTextFrom(label);
                // Reading PreferredSize makes both labels lay out on each step, so the allocation
                // check covers parsing and wrapping as well as formatting.
                _ = label.PreferredSize;
                _ = mirror.PreferredSize;
            }
        }

        CountTo(1_000_000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The warm-up ends at "999,999" and this count at "8,999,999,999", so longer text than any
        // seen in the warm-up must also fit without allocating.
        CountTo(9_000_000_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("<size=30>$</size>8,999,999,999 <color=#FF0000>left</color>", label.Text);
    }
}
