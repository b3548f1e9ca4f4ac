/*
 * Checks that a Label filled from a span of characters reads and measures like one given the same
 * string, and that each way of setting its content replaces the one before.
 */
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Engine.Tests.UI;

public class CharsLabelTests
{
    [Theory]
    [InlineData("12:00:00")]
    [InlineData("reset in <color=#FF4A32><size=44>71h 59m 59s</size></color>")]
    public void Characters_lay_out_and_read_back_like_the_same_text(string text)
    {
        var chars = new Label();
        chars.SetChars(text.AsSpan());
        var plain = new Label { Text = text };

        Assert.Equal(text, chars.Text);
        Assert.Equal(plain.PlainText, chars.PlainText);
        // The second row nests a size tag in a color tag, so equal runs show that markup in
        // characters is parsed alike.
        Assert.Equal(plain.Runs, chars.Runs);
        Assert.Equal(plain.PreferredSize, chars.PreferredSize);
        Assert.Null(chars.Number);
    }

    [Fact]
    public void A_longer_text_grows_the_buffer_and_text_numbers_and_copies_replace_each_other()
    {
        var label = new Label();
        label.SetChars("00:00:01".AsSpan());
        label.SetChars("a much longer text than the first one".AsSpan());
        Assert.Equal("a much longer text than the first one", label.Text);
        // Shorter than the text before it: nothing of the longer one may remain readable.
        label.SetChars("short".AsSpan());
        Assert.Equal("short", label.PlainText);

        var mirror = new Label();
        mirror.CopyTextFrom(label);
        Assert.Equal("short", mirror.Text);
        Assert.Null(mirror.Number);

        label.SetNumber(7, NumberFormat.Times);
        Assert.Equal("x7", label.Text);
        // The visible text is the same as before, yet the number must be forgotten.
        label.SetChars("x7".AsSpan());
        Assert.Null(label.Number);
        label.Text = "plain";
        Assert.Equal("plain", label.PlainText);
    }
}
