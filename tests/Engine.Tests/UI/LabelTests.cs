/*
 * Checks how a Label splits tagged text into runs, places those runs in its rect and keeps its
 * layout between renders. The tag tests read Runs and PlainText from a Label with no node; the
 * layout tests put a label under a UiHarness canvas, render it and compare the recorded text
 * calls. Expected positions are pixels with y downwards, and they rest on text measuring 5.5 wide
 * per character and 12 high per line at size 10. CountingMeasurer replaces the runtime's measurer
 * where the question is whether layout ran again.
 */
using System.Numerics;
using Numbloom.Engine.UI;
using Xunit;

namespace Numbloom.Engine.Tests.UI;

public class LabelTests
{
    // Runs are written as [text|size|colour], size 0 meaning the label's size and "-" no colour tag.
    [Theory]
    [InlineData("plain", "[plain|0|-]")]
    [InlineData("<size=30>$</size>12.5", "[$|30|-][12.5|0|-]")]
    [InlineData("+0<size=28>USD</size>", "[+0|0|-][USD|28|-]")]
    [InlineData("<size=40><color=#FFB362>12:00</color></size> left", "[12:00|40|FFB362][ left|0|-]")]
    [InlineData("a<color=#FF0000>b<size=20>c</size>d</color>e", "[a|0|-][b|0|FF0000][c|20|FF0000][d|0|FF0000][e|0|-]")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>c</color>", "[a|0|FF0000][b|0|00FF00][c|0|FF0000]")]
    [InlineData("<size=30>open", "[open|30|-]")]
    [InlineData("</color>x</size>", "[x|0|-]")]
    [InlineData("<b>bold</b>", "[<b>bold</b>|0|-]")]
    [InlineData("<color=red>x", "[<color=red>x|0|-]")]
    [InlineData("<size=big>x", "[<size=big>x|0|-]")]
    [InlineData("1 < 2 > 0 <", "[1 < 2 > 0 <|0|-]")]
    [InlineData("<size=30></size>", "")]
    public void Tags_split_text_into_runs(string text, string expected)
    {
        var label = new Label { Text = text };
        // Start and Length index PlainText, which has the recognised tags removed:
        // "<size=30>$</size>12.5" becomes "$12.5" with runs at 0 (length 1) and 1 (length 4). A
        // closing tag returns to the enclosing value, an unclosed one lasts to the end, and
        // malformed or unknown tags stay as text.
        var runs = string.Concat(label.Runs.Select(r =>
            $"[{label.PlainText.Substring(r.Start, r.Length)}|{r.Size}|{(r.HasColor ? $"{r.Color.R8:X2}{r.Color.G8:X2}{r.Color.B8:X2}" : "-")}]"));
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void Rich_text_off_keeps_tags_as_typed()
    {
        // Initializers assign in the order written, so RichText is already off when Text is set.
        var label = new Label { RichText = false, Text = "<size=30>x</size>" };
        Assert.Equal("<size=30>x</size>", label.PlainText);
    }

    // Label rect 200 x 100 centred on the canvas; its top-left is pixel (440, 910). "abcd" at size 10 is 22 x 12.
    [Theory]
    [InlineData(TextAlign.UpperLeft, 440f, 910f)]
    [InlineData(TextAlign.UpperCenter, 529f, 910f)]
    [InlineData(TextAlign.MiddleCenter, 529f, 954f)]
    [InlineData(TextAlign.MiddleRight, 618f, 954f)]
    [InlineData(TextAlign.LowerLeft, 440f, 998f)]
    [InlineData(TextAlign.LowerRight, 618f, 998f)]
    public void Alignment_places_text_in_the_rect(TextAlign alignment, float x, float y)
    {
        var ui = new UiHarness();
        Ui.CreateLabel(ui.Root, "L", "abcd", 10f, Color.White, new Vector2(200, 100), alignment);
        // One run on one line must reach the renderer as a single text call.
        var text = Assert.Single(ui.Render().Texts);
        // The translation is the top-left of the text, so centring adds half the spare space: 440
        // + (200 - 22) / 2 = 529 across and 910 + (100 - 12) / 2 = 954 down.
        AssertNear(new Vector2(x, y), text.Matrix.Translation);
    }

    [Fact]
    public void Word_wrap_breaks_at_spaces_within_the_width()
    {
        var ui = new UiHarness();
        var label = Ui.CreateLabel(ui.Root, "L", "aaa bbb ccc", 10f, Color.White, new Vector2(40, 100), TextAlign.UpperLeft);
        label.WordWrap = true;

        var texts = ui.Render().Texts.ToList();

        // "aaa bbb" is 7 characters, 38.5 wide, and fits in 40; adding " ccc" would make 60.5. The
        // space at the break belongs to neither line.
        Assert.Equal(new[] { "aaa bbb", "ccc" }, texts.Select(t => t.Text));
        Assert.Equal(12f, texts[1].Matrix.Translation.Y - texts[0].Matrix.Translation.Y, 3);
        Assert.Equal(texts[0].Matrix.Translation.X, texts[1].Matrix.Translation.X, 3);
        // PreferredSize is the widest wrapped line by two 12-high lines, not the 40 x 100 rect.
        AssertNear(new Vector2(38.5f, 24f), label.PreferredSize);
    }

    [Fact]
    public void Newlines_start_lines_and_mixed_sizes_share_the_bottom()
    {
        var ui = new UiHarness();
        var label = Ui.CreateLabel(ui.Root, "L", "a<size=20>b</size>\ncd", 10f, Color.White, new Vector2(200, 100), TextAlign.UpperLeft);

        var texts = ui.Render().Texts.ToList();

        Assert.Equal(new[] { "a", "b", "cd" }, texts.Select(t => t.Text));
        Assert.Equal(new[] { 10f, 20f, 10f }, texts.Select(t => t.FontSize));
        AssertNear(new Vector2(440f, 922f), texts[0].Matrix.Translation); // 24-high line, 12-high run at its bottom
        // "b" starts after the 5.5-wide "a" and fills the 24-high line, so the next line begins at
        // 910 + 24 = 934.
        AssertNear(new Vector2(445.5f, 910f), texts[1].Matrix.Translation);
        AssertNear(new Vector2(440f, 934f), texts[2].Matrix.Translation);
        Assert.Equal(2, label.LineCount);
    }

    [Fact]
    public void Tag_colour_keeps_its_hue_and_takes_the_label_and_group_opacity()
    {
        var ui = new UiHarness();
        var label = Ui.CreateLabel(ui.Root, "L", "a<color=#FF0000>b</color>", 10f, new Color(0, 0, 1, 0.5f), new Vector2(200, 100));
        label.Node.AddComponent<FadeGroup>().Alpha = 0.5f;

        var texts = ui.Render().Texts.ToList();

        // Label alpha 0.5 times group alpha 0.5 gives 0.25. The tag replaces only red, green and
        // blue, so the second run has the same opacity.
        Assert.Equal(new Color(0, 0, 1, 0.25f), texts[0].Color);
        Assert.Equal(new Color(1, 0, 0, 0.25f), texts[1].Color);
    }

    [Fact]
    public void Layout_is_kept_until_text_size_or_wrapped_width_changes()
    {
        var ui = new UiHarness();
        var measurer = new CountingMeasurer();
        ui.Runtime.TextMeasurer = measurer;
        var label = Ui.CreateLabel(ui.Root, "L", "one two", 10f, Color.White, new Vector2(200, 100));

        // Counts the width measurements made by one render after a change. The count is taken
        // after the change has run, so measuring done inside a setter would not show up here.
        int Measures(Action change)
        {
            change();
            int before = measurer.Calls;
            ui.Render();
            return measurer.Calls - before;
        }

        Assert.True(Measures(() => { }) > 0);
        Assert.Equal(0, Measures(() => { }));
        Assert.Equal(0, Measures(() => label.Node.Size = new Vector2(300, 100))); // width matters only when wrapping
        Assert.True(Measures(() => label.Text = "three") > 0);
        Assert.True(Measures(() => label.FontSize = 12f) > 0);
        label.WordWrap = true;
        // Absorbs the layout caused by switching WordWrap on, so that the next count comes from
        // the new width alone.
        ui.Render();
        Assert.True(Measures(() => label.Node.Size = new Vector2(250, 100)) > 0);
        var other = new CountingMeasurer();
        // A different measurer may give different widths, so a layout made with the old one must
        // not be reused even though the label itself is unchanged.
        ui.Runtime.TextMeasurer = other;
        ui.Render();
        Assert.True(other.Calls > 0);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Passes calls on to the approximate measurer and counts the width queries; LineHeight calls
    /// are not counted, so a zero means no text was measured.
    /// </summary>
    private sealed class CountingMeasurer : ITextMeasurer
    {
        private readonly ApproximateTextMeasurer _inner = new();
        public int Calls;

        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
        {
            Calls++;
            return _inner.MeasureWidth(text, fontSize);
        }

        public float LineHeight(float fontSize) => _inner.LineHeight(fontSize);
    }
}
