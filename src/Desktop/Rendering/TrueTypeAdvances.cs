using System.Buffers.Binary;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Glyph advances read from a TrueType file's tables, in whole pixels at a pixel height, the way raylib's
/// font loader computes them (stb_truetype's scale for a pixel height, the advance truncated): text can be
/// measured before any size is rasterised. Like the loader, a glyph without an outline has no advance
/// (0) except the space. Null when the file does not answer plainly (a table missing,
/// a character map of a kind not read here, a codepoint without a glyph or with no advance), and the caller
/// rasterises instead.
/// </summary>
public static class TrueTypeAdvances
{
    public static int[]? TryRead(ReadOnlySpan<byte> file, int pixelHeight, ReadOnlySpan<int> codepoints)
    {
        try
        {
            return Read(file, pixelHeight, codepoints);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or OverflowException)
        {
            // An offset past the end: a damaged file.
            return null;
        }
    }

    private static int[]? Read(ReadOnlySpan<byte> file, int pixelHeight, ReadOnlySpan<int> codepoints)
    {
        if (!FindTable(file, "hhea"u8, out int hhea) || !FindTable(file, "hmtx"u8, out int hmtx)
            || !FindTable(file, "cmap"u8, out int cmap) || !FindTable(file, "head"u8, out int head)
            || !FindTable(file, "loca"u8, out int loca))
            return null;
        bool longOffsets = Int16(file, head + 50) != 0;
        int lineHeight = Int16(file, hhea + 4) - Int16(file, hhea + 6);
        int longMetrics = UInt16(file, hhea + 34);
        if (lineHeight <= 0 || longMetrics == 0) return null;
        int map = CharacterMap(file, cmap);
        if (map < 0) return null;
        float scale = pixelHeight / (float)lineHeight;

        var advances = new int[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            int glyph = GlyphIndex(file, map, codepoints[i]);
            if (glyph <= 0) return null;
            if (codepoints[i] != ' ' && !HasOutline(file, loca, longOffsets, glyph)) continue;
            int advance = Int16(file, hmtx + 4 * Math.Min(glyph, longMetrics - 1));
            advances[i] = (int)(advance * scale);
            if (advances[i] <= 0) return null;
        }
        return advances;
    }

    /// <summary>Whether the glyph has any outline data: its span in the glyph table is not empty.</summary>
    private static bool HasOutline(ReadOnlySpan<byte> file, int loca, bool longOffsets, int glyph) => longOffsets
        ? UInt32(file, loca + 4 * glyph + 4) > UInt32(file, loca + 4 * glyph)
        : UInt16(file, loca + 2 * glyph + 2) > UInt16(file, loca + 2 * glyph);

    private static bool FindTable(ReadOnlySpan<byte> file, ReadOnlySpan<byte> tag, out int offset)
    {
        int tables = UInt16(file, 4);
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (!file.Slice(record, 4).SequenceEqual(tag)) continue;
            offset = checked((int)UInt32(file, record + 8));
            return true;
        }
        offset = 0;
        return false;
    }

    /// <summary>The Unicode character map the loader uses: the last Microsoft Unicode or Unicode-platform one.</summary>
    private static int CharacterMap(ReadOnlySpan<byte> file, int cmap)
    {
        int chosen = -1;
        int records = UInt16(file, cmap + 2);
        for (int i = 0; i < records; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = UInt16(file, record), encoding = UInt16(file, record + 2);
            if (platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10)))
                chosen = cmap + checked((int)UInt32(file, record + 4));
        }
        return chosen;
    }

    /// <summary>The glyph of a codepoint in a format 4 or 12 map; 0 for none, -1 for a format not read here.</summary>
    private static int GlyphIndex(ReadOnlySpan<byte> file, int map, int codepoint)
    {
        switch (UInt16(file, map))
        {
            case 4:
            {
                if (codepoint > 0xFFFF) return 0;
                int segments = UInt16(file, map + 6) / 2;
                int ends = map + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
                for (int s = 0; s < segments; s++)
                {
                    if (UInt16(file, ends + 2 * s) < codepoint) continue;
                    int start = UInt16(file, starts + 2 * s);
                    if (codepoint < start) return 0;
                    int range = UInt16(file, ranges + 2 * s);
                    if (range == 0) return (codepoint + Int16(file, deltas + 2 * s)) & 0xFFFF;
                    // As the loader reads it: the glyph stored in the range, without the segment's delta.
                    return UInt16(file, ranges + 2 * s + range + 2 * (codepoint - start));
                }
                return 0;
            }
            case 12:
            {
                long groups = UInt32(file, map + 12);
                for (long g = 0; g < groups; g++)
                {
                    int group = checked(map + 16 + (int)(12 * g));
                    long first = UInt32(file, group), last = UInt32(file, group + 4);
                    if (codepoint < first || codepoint > last) continue;
                    return checked((int)(UInt32(file, group + 8) + (codepoint - first)));
                }
                return 0;
            }
            default:
                return -1;
        }
    }

    private static int UInt16(ReadOnlySpan<byte> file, int at) => BinaryPrimitives.ReadUInt16BigEndian(file.Slice(at, 2));
    private static int Int16(ReadOnlySpan<byte> file, int at) => BinaryPrimitives.ReadInt16BigEndian(file.Slice(at, 2));
    private static long UInt32(ReadOnlySpan<byte> file, int at) => BinaryPrimitives.ReadUInt32BigEndian(file.Slice(at, 4));
}
