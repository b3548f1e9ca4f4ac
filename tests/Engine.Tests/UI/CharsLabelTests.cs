using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Engine.Tests.UI;

public class CharsLabelTests
{
    [Fact]
    public void Characters_lay_out_and_read_back_like_the_same_text()
    {
        const string text = "Time left: <color=#46A6E5><size=50>23h 59m 59s</size></color>";
        var chars = new Label();
        chars.SetChars(text);
        var plain = new Label { Text = text };

        Assert.Equal(text, chars.Text);
        Assert.Equal(plain.PlainText, chars.PlainText);
        Assert.Equal(plain.Runs, chars.Runs);
        Assert.Null(chars.Number);

        var copy = new Label();
        copy.CopyTextFrom(chars);
        Assert.Equal(text, copy.Text);
        chars.Text = "done";
        Assert.Equal("done", chars.PlainText);
    }

    [Fact]
    public void Ticking_characters_make_no_garbage_once_the_buffer_has_grown()
    {
        var label = new Label();
        Span<char> text = stackalloc char[] { 'T', ' ', '<', 's', 'i', 'z', 'e', '=', '4', '0', '>', '0', '0', '<', '/', 's', 'i', 'z', 'e', '>' };
        label.SetChars(text);
        _ = label.PlainText;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            text[11] = (char)('0' + i / 10);
            text[12] = (char)('0' + i % 10);
            label.SetChars(text);
            _ = label.Runs.Count;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("T 99", label.PlainText);
    }
}
