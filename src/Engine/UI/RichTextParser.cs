using System.Globalization;
using System.Text;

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
    public static string Parse(string text, List<TextRun> runs)
    {
        runs.Clear();
        if (text.IndexOf('<') < 0)
        {
            if (text.Length > 0) runs.Add(new TextRun(0, text.Length, 0f, false, Color.White));
            return text;
        }

        var plain = new StringBuilder(text.Length);
        var sizes = new List<float>();
        var colors = new List<Color>();
        int runStart = 0;

        void CloseRun()
        {
            if (plain.Length == runStart) return;
            float size = sizes.Count > 0 ? sizes[^1] : 0f;
            bool hasColor = colors.Count > 0;
            runs.Add(new TextRun(runStart, plain.Length - runStart, size, hasColor, hasColor ? colors[^1] : Color.White));
            runStart = plain.Length;
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            int close = c == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close < 0) { plain.Append(c); i++; continue; }

            var tag = text.AsSpan(i + 1, close - i - 1);
            if (TryReadValue(tag, "size", out var value) &&
                float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) && size > 0f)
            {
                CloseRun();
                sizes.Add(size);
            }
            else if (TryReadValue(tag, "color", out value) && Color.TryParseHex(value, out var color))
            {
                CloseRun();
                colors.Add(color);
            }
            else if (tag.SequenceEqual("/size"))
            {
                CloseRun();
                if (sizes.Count > 0) sizes.RemoveAt(sizes.Count - 1);
            }
            else if (tag.SequenceEqual("/color"))
            {
                CloseRun();
                if (colors.Count > 0) colors.RemoveAt(colors.Count - 1);
            }
            else
            {
                plain.Append(c);
                i++;
                continue;
            }
            i = close + 1;
        }
        CloseRun();
        return plain.ToString();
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
