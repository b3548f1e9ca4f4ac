using System.Diagnostics;
using Numbloom.Engine;
using Raylib_cs;

namespace Numbloom.Desktop.Rendering;

/// <summary>One rasterisation of the font at a pixel size.</summary>
public readonly record struct FontAtlas(int PixelSize, Font Font);

/// <summary>
/// The game font rasterised at several pixel sizes. Text draws from the smallest atlas at least as large
/// as its on-screen size, so glyphs are only ever scaled down a little (bilinear), never blown up.
/// Glyph positions come from one advance table taken from the largest atlas, so a text measures the same
/// whatever atlas draws it, and measurement always matches drawing.
/// </summary>
public sealed unsafe class FontAtlasSet : IDisposable
{
    public static readonly int[] PixelSizes = { 16, 24, 32, 48, 64, 96, 128, 160 };

    /// <summary>Line box over font size; the glyph box (one em) sits in its middle.</summary>
    public const float LineSpacing = 1.2f;

    // Latin-1 plus the symbols the game's texts use.
    private const string ExtraCharacters = "€•×✓✔✗★♥…–—‘’“”←→↑↓·™";

    private readonly FontAtlas[] _atlases;
    private readonly float[] _latinAdvance = new float[256];
    private readonly Dictionary<int, float> _otherAdvance = new();
    private readonly float _fallbackAdvance;
    private readonly bool _ownsFonts;

    private FontAtlasSet(FontAtlas[] atlases, bool ownsFonts, string source)
    {
        _atlases = atlases;
        _ownsFonts = ownsFonts;
        Source = source;
        var reference = atlases[^1].Font;
        float em = reference.BaseSize;
        for (int i = 0; i < reference.GlyphCount; i++)
        {
            var glyph = reference.Glyphs[i];
            float advance = (glyph.AdvanceX != 0 ? glyph.AdvanceX : reference.Recs[i].Width) / em;
            if (glyph.Value is >= 0 and < 256) _latinAdvance[glyph.Value] = advance;
            else _otherAdvance[glyph.Value] = advance;
        }
        _fallbackAdvance = _latinAdvance['?'] > 0f ? _latinAdvance['?'] : 0.6f;
    }

    /// <summary>Where the glyphs came from: a font file path, or "raylib default font".</summary>
    public string Source { get; }

    public IReadOnlyList<FontAtlas> Atlases => _atlases;

    /// <summary>Loads the system font at every size; falls back to raylib's built-in font. Needs a window.</summary>
    public static FontAtlasSet Load()
    {
        var codepoints = Codepoints();
        foreach (var path in FontLocator.Candidates())
        {
            var atlases = new FontAtlas[PixelSizes.Length];
            int loaded = 0;
            for (; loaded < PixelSizes.Length; loaded++)
            {
                var font = Raylib.LoadFontEx(path, PixelSizes[loaded], codepoints, codepoints.Length);
                if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
                    break;
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                atlases[loaded] = new FontAtlas(PixelSizes[loaded], font);
            }
            if (loaded == PixelSizes.Length) return new FontAtlasSet(atlases, ownsFonts: true, path);
            for (int i = 0; i < loaded; i++) Raylib.UnloadFont(atlases[i].Font);
            Log.Warning($"font: could not load {path}");
        }
        Log.Warning("font: no TrueType font found, using raylib's default font");
        var fallback = Raylib.GetFontDefault();
        return new FontAtlasSet(new[] { new FontAtlas(fallback.BaseSize, fallback) }, ownsFonts: false, "raylib default font");
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var rune in ExtraCharacters.EnumerateRunes()) list.Add(rune.Value);
        return list.ToArray();
    }

    /// <summary>The smallest atlas at least <paramref name="pixelSize"/> high (the largest one beyond it).</summary>
    public FontAtlas AtlasFor(float pixelSize)
    {
        for (int i = 0; i < _atlases.Length; i++)
            if (_atlases[i].PixelSize >= pixelSize - 0.01f) return _atlases[i];
        return _atlases[^1];
    }

    /// <summary>Advance of one codepoint in ems.</summary>
    public float Advance(int codepoint)
    {
        if (codepoint is >= 0 and < 256)
        {
            float a = _latinAdvance[codepoint];
            return a > 0f ? a : _fallbackAdvance;
        }
        return _otherAdvance.TryGetValue(codepoint, out var advance) ? advance : _fallbackAdvance;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        float ems = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(text[i], text[++i]);
            ems += Advance(codepoint);
        }
        return ems * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Distance from the top of the line box to the top of the glyph box.</summary>
    public float TopOffset(float fontSize) => fontSize * (LineSpacing - 1f) * 0.5f;

    public void Dispose()
    {
        if (!_ownsFonts) return;
        foreach (var atlas in _atlases) Raylib.UnloadFont(atlas.Font);
    }
}

/// <summary>Finds a TrueType font on this system: fontconfig first, then well-known locations.</summary>
public static class FontLocator
{
    private static readonly string[] Patterns = { "DejaVu Sans:bold", "Liberation Sans:bold", "sans-serif:bold" };

    private static readonly string[] WellKnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
    };

    /// <summary>Existing .ttf files in order of preference, without repeats.</summary>
    public static IEnumerable<string> Candidates()
    {
        var seen = new HashSet<string>();
        foreach (var pattern in Patterns)
        {
            var path = AskFontconfig(pattern);
            if (path != null && IsTrueType(path) && seen.Add(path)) yield return path;
        }
        foreach (var path in WellKnownPaths)
            if (IsTrueType(path) && seen.Add(path)) yield return path;
    }

    private static bool IsTrueType(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path);

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000)) { process.Kill(); return null; }
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (Exception)
        {
            // No fontconfig on this system: the well-known paths still apply.
            return null;
        }
    }
}
