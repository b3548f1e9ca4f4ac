/*
 * Checks that refilling a label with new characters of the same length, as a ticking timer does,
 * allocates nothing after a first pass has grown its buffers.
 */
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Engine.Tests.UI;

public class CharsLabelAllocationTests
{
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
            // Positions 11 and 12 are the two digits between the size tags, so the markup stays
            // intact.
            text[11] = (char)('0' + i / 10);
            text[12] = (char)('0' + i % 10);
            label.SetChars(text);
            _ = label.Runs.Count;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("T 99", label.PlainText);
    }
}
