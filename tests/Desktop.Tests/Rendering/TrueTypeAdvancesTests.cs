/*
 * Compares the glyph advances TrueTypeAdvances reads from a font's tables with those raylib
 * reports for the same bytes, size and codepoints. The fonts are whatever the machine has,
 * gathered by SystemFonts, so without any there is nothing to compare. The other tests cover the
 * null answer, given for a truncated file or an unmapped codepoint.
 */
using Numbloom.Desktop.Rendering;
using Raylib_cs;
using Xunit;

namespace Numbloom.Desktop.Tests;

public sealed unsafe class TrueTypeAdvancesTests
{
    /// <summary>The system's fonts: the ones the game would pick and the rest of their folders.</summary>
    private static List<string> SystemFonts()
    {
        var fonts = new List<string>();
        foreach (var candidate in FontLocator.Candidates())
        {
            string? folder = Path.GetDirectoryName(candidate);
            var inFolder = folder != null ? Directory.EnumerateFiles(folder, "*.ttf") : Enumerable.Empty<string>();
            // The candidate goes ahead of its folder's other fonts, so the first entry of the list
            // is the first candidate; the check below drops it when the folder lists it again.
            foreach (var font in inFolder.Prepend(candidate))
                if (!fonts.Contains(font)) fonts.Add(font);
        }
        return fonts;
    }

    [Theory]
    [InlineData(96)]
    [InlineData(24)]
    public void Advances_read_from_the_tables_are_those_raylib_gives_its_glyphs(int pixelSize)
    {
        var codepoints = FontAtlasSet.Codepoints();
        int compared = 0;
        foreach (var path in SystemFonts())
        {
            byte[] file = File.ReadAllBytes(path);
            // A font the tables do not answer for is rasterised instead; that path is the old one.
            if (TrueTypeAdvances.TryRead(file, pixelSize, codepoints) is not { } advances) continue;
            // Both arrays stay pinned while raylib reads them through raw pointers. Its glyphs
            // follow the order of the codepoints, so one index serves both results.
            fixed (byte* data = file)
            fixed (int* wanted = codepoints)
            {
                var glyphs = Raylib.LoadFontData(data, file.Length, pixelSize, wanted, codepoints.Length, FontType.Default);
                Assert.True(glyphs != null, $"raylib could not load {path}");
                try
                {
                    for (int i = 0; i < codepoints.Length; i++)
                        Assert.True(glyphs[i].AdvanceX == advances[i],
                            $"{Path.GetFileName(path)} U+{codepoints[i]:X4}: raylib {glyphs[i].AdvanceX}, tables {advances[i]}");
                }
                finally
                {
                    // The glyphs are native memory the garbage collector does not free, so they
                    // are released even when an assertion throws.
                    Raylib.UnloadFontData(glyphs, codepoints.Length);
                }
            }
            compared++;
        }
        // Without this the test would pass having compared nothing if TryRead answered null for
        // every font.
        if (SystemFonts().Count > 0) Assert.True(compared > 0, "no system font could be read from its tables");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(300)]
    [InlineData(4000)]
    public void A_cut_off_file_gives_no_advances_rather_than_an_error(int length)
    {
        if (SystemFonts().FirstOrDefault() is not { } path) return;
        byte[] file = File.ReadAllBytes(path);
        // Min keeps the slice in range for a font shorter than the cut. A length of 11 stops one
        // byte short of the 12-byte header a TrueType file begins with.
        Assert.Null(TrueTypeAdvances.TryRead(file.AsSpan(0, Math.Min(length, file.Length)), 96, FontAtlasSet.Codepoints()));
    }

    [Fact]
    public void A_codepoint_without_a_glyph_leaves_the_font_to_be_rasterised()
    {
        if (SystemFonts().FirstOrDefault() is not { } path) return;
        byte[] file = File.ReadAllBytes(path);
        // The same font and size do give advances for plain letters, so the null below comes from
        // the added codepoint alone: one missing glyph voids the whole answer, 'A' included.
        Assert.NotNull(TrueTypeAdvances.TryRead(file, 96, new int[] { 'A', 'b' }));
        // A private-use codepoint no text font maps.
        Assert.Null(TrueTypeAdvances.TryRead(file, 96, new int[] { 'A', 0xF7FF }));
    }
}
