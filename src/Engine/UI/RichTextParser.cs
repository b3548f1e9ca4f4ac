using System.Globalization;

namespace Numbloom.Engine.UI;

/// <summary>A stretch of a label's plain text drawn with one size and one colour.</summary>
public readonly record struct TextRun(int Start, int Length, float Size, bool HasColor, Color Color)
{
    /// <summary>The run's size, or <paramref name="defaultSize"/> when no size tag applies.</summary>
    public float SizeOr(float defaultSize) => Size > 0f ? Size : defaultSize;
}

/// <summary>
/// Splits text with &lt;size=N&gt; and &lt;color=#RRGGBB[AA]&gt; tags (and their closing tags) into plain text
/// and runs. Tags nest; an unclosed tag lasts to the end; a closing tag with nothing open is dropped;
/// anything else in angle brackets is ordinary text.
/// </summary>
internal static class RichTextParser
{
    // Scratch kept per thread, so parsing allocates nothing once the buffers have grown.
    [ThreadStatic] private static List<float>? _sizes;
    [ThreadStatic] private static List<Color>? _colors;
    [ThreadStatic] private static char[]? _scratch;

    /// <summary>The plain text of <paramref name="text"/> (the same string when it has no tags).</summary>
    public static string Parse(string text, List<TextRun> runs)
    {
        if (text.IndexOf('<') < 0)
        {
            runs.Clear();
            if (text.Length > 0) runs.Add(new TextRun(0, text.Length, 0f, false, Color.White));
            return text;
        }
        var scratch = _scratch ?? Array.Empty<char>();
        int length = Parse(text, runs, ref scratch);
        _scratch = scratch;
        return new string(scratch, 0, length);
    }

    /// <summary>
    /// Writes the plain text of <paramref name="text"/> into <paramref name="plain"/> (replaced by a larger
    /// buffer when too short) and returns its length.
    /// </summary>
    public static int Parse(ReadOnlySpan<char> text, List<TextRun> runs, ref char[] plain)
    {
        runs.Clear();
        if (plain.Length < text.Length) plain = new char[Math.Max(text.Length, plain.Length * 2)];
        var sizes = _sizes ??= new List<float>();
        var colors = _colors ??= new List<Color>();
        sizes.Clear();
        colors.Clear();
        int length = 0, runStart = 0;

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            int close = c == '<' ? IndexOf(text, '>', i + 1) : -1;
            if (close < 0) { plain[length++] = c; i++; continue; }

            var tag = text.Slice(i + 1, close - i - 1);
            if (TryReadValue(tag, "size", out var value) &&
                float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0f)
            {
                CloseRun(runs, sizes, colors, length, ref runStart);
                sizes.Add(size);
            }
            else if (TryReadValue(tag, "color", out value) && Color.TryParseHex(value, out var color))
            {
                CloseRun(runs, sizes, colors, length, ref runStart);
                colors.Add(color);
            }
            else if (tag.SequenceEqual("/size"))
            {
                CloseRun(runs, sizes, colors, length, ref runStart);
                if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1);
            }
            else if (tag.SequenceEqual("/color"))
            {
                CloseRun(runs, sizes, colors, length, ref runStart);
                if (colors.Count > 0) colors.RemoveAt(colors.Count - 1);
            }
            else
            {
                plain[length++] = c;
                i++;
                continue;
            }
            i = close + 1;
        }
        CloseRun(runs, sizes, colors, length, ref runStart);
        return length;
    }

    private static void CloseRun(List<TextRun> runs, List<float> sizes, List<Color> colors, int length, ref int runStart)
    {
        if (length == runStart) return;
        float size = sizes.Count > 0 ? sizes[^1] : 0f;
        bool hasColor = colors.Count > 0;
        runs.Add(new TextRun(runStart, length - runStart, size, hasColor, hasColor ? colors[^1] : Color.White));
        runStart = length;
    }

    private static int IndexOf(ReadOnlySpan<char> text, char c, int from)
    {
        int found = text[from..].IndexOf(c);
        return found < 0 ? -1 : from + found;
    }

    private static bool TryReadValue(ReadOnlySpan<char> tag, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (tag.Length <= name.Length + 1 || !tag.StartsWith(name) || tag[name.Length] != '=') return false;
        value = tag[(name.Length + 1)..].Trim();
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        return value.Length > 0;
    }
}
