using System.Diagnostics;
using System.Runtime.InteropServices;
using Numbloom.Engine;
using Raylib_cs;

namespace Numbloom.Desktop.Rendering;

/// <summary>One rasterisation of the font at a pixel size.</summary>
public readonly record struct FontAtlas(int PixelSize, Font Font);

/// <summary>
/// The game font rasterised at several pixel sizes. Text draws from the smallest atlas at least as large
/// as its on-screen size, so glyphs are only ever scaled down a little (bilinear), never blown up. Atlases
/// are rasterised on first use, so start-up pays only for the sizes the first frames show.
/// Glyph positions come from one advance table taken from the reference atlas, so a text measures the same
/// whatever atlas draws it, and measurement always matches drawing.
/// </summary>
public sealed unsafe class FontAtlasSet : IDisposable
{
    public static readonly int[] PixelSizes = { 16, 24, 32, 48, 64, 96, 128, 160 };

    /// <summary>The size loaded first, whose advances every size uses: large enough that rounding is slight.</summary>
    public const int ReferencePixelSize = 96;

    /// <summary>Line box over font size; the glyph box (one em) sits in its middle.</summary>
    public const float LineSpacing = 1.2f;

    // Latin-1 plus the symbols the game's texts use.
    private const string ExtraCharacters = "€•×✓✔✗★♥…–—‘’“”←→↑↓·™";

    private readonly FontAtlas?[] _atlases;
    /// <summary>Which atlases hold every codepoint; the others hold printable ASCII only.</summary>
    private readonly bool[] _complete;
    private readonly string? _path;
    /// <summary>The font file in native memory, kept so that later sizes rasterise without reading or allocating.</summary>
    private byte* _fileData;
    private readonly int _fileSize;
    private readonly int[] _codepoints;
    private readonly float[] _latinAdvance = new float[256];
    private readonly Dictionary<int, float> _otherAdvance = new();
    private readonly float _fallbackAdvance;
    /// <summary>raylib's font, premultiplied once, standing in when no size of the file can be rasterised.</summary>
    private FontAtlas? _builtIn;

    private FontAtlasSet(FontAtlas?[] atlases, string? path, byte* fileData, int fileSize, int[] codepoints, Font reference)
        : this(atlases, path, fileData, fileSize, codepoints)
    {
        float em = reference.BaseSize;
        for (int i = 0; i < reference.GlyphCount; i++)
        {
            var glyph = reference.Glyphs[i];
            SetAdvance(glyph.Value, (glyph.AdvanceX != 0 ? glyph.AdvanceX : reference.Recs[i].Width) / em);
        }
        _fallbackAdvance = _latinAdvance['?'] > 0f ? _latinAdvance['?'] : 0.6f;
    }

    /// <summary>A set whose advances come from the font's tables (at the reference size): nothing is rasterised yet.</summary>
    private FontAtlasSet(string path, byte* fileData, int fileSize, int[] codepoints, int[] referenceAdvances)
        : this(new FontAtlas?[PixelSizes.Length], path, fileData, fileSize, codepoints)
    {
        for (int i = 0; i < codepoints.Length; i++) SetAdvance(codepoints[i], referenceAdvances[i] / (float)ReferencePixelSize);
        _fallbackAdvance = _latinAdvance['?'] > 0f ? _latinAdvance['?'] : 0.6f;
    }

    private FontAtlasSet(FontAtlas?[] atlases, string? path, byte* fileData, int fileSize, int[] codepoints)
    {
        _atlases = atlases;
        _complete = new bool[atlases.Length];
        for (int i = 0; i < atlases.Length; i++) _complete[i] = atlases[i] != null;
        _path = path;
        _fileData = fileData;
        _fileSize = fileSize;
        _codepoints = codepoints;
        Source = path ?? "raylib default font";
    }

    private void SetAdvance(int codepoint, float advance)
    {
        if (codepoint is >= 0 and < 256) _latinAdvance[codepoint] = advance;
        else _otherAdvance[codepoint] = advance;
    }

    /// <summary>Where the glyphs came from: a font file path, or "raylib default font".</summary>
    public string Source { get; }

    /// <summary>
    /// Finds the system font and takes its advances from its tables, or, where those do not answer plainly,
    /// rasterises its reference size; falls back to raylib's built-in font. Needs a window.
    /// </summary>
    public static FontAtlasSet Load()
    {
        var codepoints = Codepoints();
        int referenceIndex = Array.IndexOf(PixelSizes, ReferencePixelSize);
        foreach (var path in FontLocator.Candidates())
        {
            int size = 0;
            byte* data = Raylib.LoadFileData(path, ref size);
            // Measuring needs only the advances: the first frame then rasterises just the sizes it shows.
            if (data != null && TrueTypeAdvances.TryRead(new ReadOnlySpan<byte>(data, size), ReferencePixelSize, codepoints) is { } advances)
                return new FontAtlasSet(path, data, size, codepoints, advances);
            if (data == null || TryRasterise(data, size, ReferencePixelSize, codepoints) is not { } reference)
            {
                if (data != null) Raylib.UnloadFileData(data);
                Log.Warning($"font: could not load {path}");
                continue;
            }
            var atlases = new FontAtlas?[PixelSizes.Length];
            atlases[referenceIndex] = new FontAtlas(ReferencePixelSize, reference);
            return new FontAtlasSet(atlases, path, data, size, codepoints, reference);
        }
        Log.Warning("font: no TrueType font found, using raylib's default font");
        var fallback = Raylib.GetFontDefault();
        Premultiply(fallback.Texture);
        return new FontAtlasSet(new FontAtlas?[] { new FontAtlas(fallback.BaseSize, fallback) }, null, null, 0, codepoints, fallback);
    }

    /// <summary>
    /// Clear texels around each glyph; its quad takes them in. Bilinear sampling reads at most half a texel
    /// past a quad's edge, so two keep neighbours out, and every texel more is a ring of texture memory
    /// round each of the hundreds of glyphs in every atlas.
    /// </summary>
    private const int GlyphPadding = 2;

    /// <summary>
    /// Rasterises the font at one size into an atlas whose pixels are premultiplied (the renderer blends
    /// premultiplied colour): each pixel's grey level is its coverage. The glyph bitmaps are freed once packed.
    /// </summary>
    private static Font? TryRasterise(byte* data, int dataSize, int pixelSize, int[] codepoints)
    {
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, dataSize, pixelSize, wanted, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, GlyphPadding, 0);
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha)
            {
                Raylib.UnloadImage(atlas);
                Raylib.UnloadFont(new Font { GlyphCount = codepoints.Length, Glyphs = glyphs, Recs = recs });
                return null;
            }
            // The atlas is a power of two high and its rows of glyphs often fill little more than half of it:
            // the empty rest would be texture memory for nothing.
            int used = 0;
            for (int i = 0; i < codepoints.Length; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + GlyphPadding);
            if (used > 0 && used < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, used));
            var texture = LoadCoverage(ref atlas);
            Raylib.UnloadImage(atlas);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return new Font
            {
                BaseSize = pixelSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding,
                Texture = texture, Recs = recs, Glyphs = glyphs,
            };
        }
    }

    /// <summary>
    /// The atlas as a texture whose every channel reads its coverage (premultiplied white). Stored as one byte
    /// a texel, the alpha channel drawn from the red one, it takes half the memory of grey plus alpha; where
    /// the texture's channels cannot be rerouted it is grey plus alpha with the grey set to the coverage.
    /// </summary>
    private static Texture2D LoadCoverage(ref Image atlas)
    {
        byte* pixels = (byte*)atlas.Data;
        int texels = atlas.Width * atlas.Height;
        var setParameter = TextureParameterSetter();
        if (setParameter == null)
        {
            for (int i = 0; i < texels * 2; i += 2) pixels[i] = pixels[i + 1];
            return Raylib.LoadTextureFromImage(atlas);
        }
        // Each texel's alpha moves down to its index; the write never overtakes the read.
        for (int i = 0; i < texels; i++) pixels[i] = pixels[2 * i + 1];
        atlas.Format = PixelFormat.UncompressedGrayscale;
        var texture = Raylib.LoadTextureFromImage(atlas);
        const int texture2D = 0x0DE1, swizzleAlpha = 0x8E45, red = 0x1903;
        Rlgl.EnableTexture(texture.Id);
        setParameter(texture2D, swizzleAlpha, red);
        Rlgl.DisableTexture();
        return texture;
    }

    private static bool _setterLooked;
    private static delegate* unmanaged<int, int, int, void> _setter;

    /// <summary>glTexParameteri through raylib's own GL loader (filled once a window is open), or null where it is not exported.</summary>
    private static delegate* unmanaged<int, int, int, void> TextureParameterSetter()
    {
        if (_setterLooked) return _setter;
        _setterLooked = true;
        try
        {
            var raylib = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
            if (NativeLibrary.TryGetExport(raylib, "glad_glTexParameteri", out var slot))
                _setter = (delegate* unmanaged<int, int, int, void>)*(nint*)slot;
        }
        catch (DllNotFoundException)
        {
        }
        return _setter;
    }

    /// <summary>Premultiplies a texture that only exists on the GPU (raylib's built-in font).</summary>
    private static void Premultiply(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        Raylib.ImageAlphaPremultiply(ref image);
        Raylib.UpdateTexture(texture, image.Data);
        Raylib.UnloadImage(image);
    }

    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var rune in ExtraCharacters.EnumerateRunes()) list.Add(rune.Value);
        return list.ToArray();
    }

    /// <summary>
    /// Nearly every text is plain ASCII, and the accented letters and symbols beyond it are more than half of
    /// an atlas: each size is first rasterised with ASCII only, and again with every codepoint the first time
    /// a text needs one.
    /// </summary>
    private static readonly int[] AsciiCodepoints = Printable(32, 127);

    private static int[] Printable(int first, int end)
    {
        var codepoints = new int[end - first];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = first + i;
        return codepoints;
    }

    /// <summary>The atlas <see cref="AtlasFor(float)"/> gives, holding every glyph of <paramref name="text"/>.</summary>
    public FontAtlas AtlasFor(float pixelSize, ReadOnlySpan<char> text)
    {
        int index = IndexFor(pixelSize);
        var atlas = AtlasAt(index);
        if (_path == null || _complete[index] || !BeyondAscii(text)) return atlas;
        _complete[index] = true;
        if (atlas.PixelSize != PixelSizes[index] || TryRasterise(_fileData, _fileSize, PixelSizes[index], _codepoints) is not { } font)
            return atlas;
        // Quads batched already may still sample the old atlas.
        Rlgl.DrawRenderBatchActive();
        var complete = new FontAtlas(PixelSizes[index], font);
        uint old = atlas.Font.Texture.Id;
        for (int i = 0; i < _atlases.Length; i++)
            if (_atlases[i] is { } a && a.Font.Texture.Id == old) _atlases[i] = complete;
        Raylib.UnloadFont(atlas.Font);
        return complete;
    }

    private static bool BeyondAscii(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
            if (text[i] > '~' && !IsBlank(text[i])) return true;
        return false;
    }

    private int IndexFor(float pixelSize)
    {
        if (_path == null) return 0;
        for (int i = 0; i < PixelSizes.Length; i++)
            if (PixelSizes[i] >= pixelSize - 0.01f) return i;
        return PixelSizes.Length - 1;
    }

    /// <summary>The smallest atlas at least <paramref name="pixelSize"/> high (the largest one beyond it), rasterised now if it is new.</summary>
    public FontAtlas AtlasFor(float pixelSize) => AtlasAt(IndexFor(pixelSize));

    private FontAtlas AtlasAt(int index)
    {
        if (_path == null) return _atlases[0]!.Value;
        if (_atlases[index] is { } atlas) return atlas;
        if (TryRasterise(_fileData, _fileSize, PixelSizes[index], AsciiCodepoints) is { } font)
        {
            var loaded = new FontAtlas(PixelSizes[index], font);
            _atlases[index] = loaded;
            return loaded;
        }
        // Keep drawing with another size rather than fail the text.
        Log.Warning($"font: could not rasterise {_path} at {PixelSizes[index]} px");
        var standIn = StandIn();
        _atlases[index] = standIn;
        _complete[index] = true;
        return standIn;
    }

    /// <summary>
    /// One glyph at a size, rasterised alone as that size's atlas holds it, into <paramref name="texels"/>
    /// (premultiplied white, rows bottom-up) of <paramref name="width"/> x <paramref name="height"/> with
    /// <paramref name="padding"/> clear texels around it. False when the glyph does not come out at that box
    /// (the caller then copies it from the atlas).
    /// </summary>
    public bool TryRasteriseGlyph(int pixelSize, int codepoint, Span<uint> texels, int width, int height, int padding)
    {
        if (_fileData == null || texels.Length < width * height) return false;
        var glyphs = Raylib.LoadFontData(_fileData, _fileSize, pixelSize, &codepoint, 1, FontType.Default);
        if (glyphs == null) return false;
        try
        {
            var image = glyphs[0].Image;
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale
                || image.Width != width - 2 * padding || image.Height != height - 2 * padding) return false;
            texels[..(width * height)].Clear();
            var coverage = (byte*)image.Data;
            for (int y = 0; y < image.Height; y++)
            {
                var row = texels.Slice((height - 1 - padding - y) * width + padding, image.Width);
                for (int x = 0; x < image.Width; x++) row[x] = coverage[y * image.Width + x] * 0x01010101u;
            }
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    /// <summary>Texels of the atlases rasterised so far (one byte each; for measurements).</summary>
    public long TextureBytes
    {
        get
        {
            long bytes = 0;
            foreach (var atlas in _atlases)
                if (atlas is { } made) bytes += (long)made.Font.Texture.Width * made.Font.Texture.Height;
            return bytes;
        }
    }

    /// <summary>An atlas made already, the reference one first, or else raylib's built-in font.</summary>
    private FontAtlas StandIn()
    {
        if (_atlases[Array.IndexOf(PixelSizes, ReferencePixelSize)] is { } reference) return reference;
        foreach (var atlas in _atlases)
            if (atlas is { } made) return made;
        if (_builtIn is { } builtIn) return builtIn;
        var font = Raylib.GetFontDefault();
        Premultiply(font.Texture);
        _builtIn = new FontAtlas(font.BaseSize, font);
        return _builtIn.Value;
    }

    /// <summary>
    /// Rasterises one atlas not made yet, up to the one that text of <paramref name="largestPixelSize"/>
    /// would use; false once they all exist. A host calls it a frame at a time while its first screen shows,
    /// so no size is first needed (and rasterised, tens of milliseconds) in the middle of play.
    /// </summary>
    public bool PrepareNext(float largestPixelSize)
    {
        if (_path == null) return false;
        for (int i = 0; i < PixelSizes.Length; i++)
        {
            if (_atlases[i] != null) continue;
            if (i > 0 && PixelSizes[i - 1] >= largestPixelSize) return false;
            AtlasFor(PixelSizes[i]);
            return true;
        }
        return false;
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
            ems += Advance(NextCodepoint(text, ref i));
        }
        return ems * fontSize;
    }

    /// <summary>The codepoint at <paramref name="i"/>, stepping over a surrogate pair's second half.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(text[i], text[++i]);
        return text[i];
    }

    public static bool IsBlank(int codepoint) => codepoint is ' ' or '\t' or '\u00A0';

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Distance from the top of the line box to the top of the glyph box.</summary>
    public float TopOffset(float fontSize) => fontSize * (LineSpacing - 1f) * 0.5f;

    public void Dispose()
    {
        if (_path == null) return;
        var unloaded = new HashSet<uint>();
        foreach (var atlas in _atlases)
            if (atlas is { } a && unloaded.Add(a.Font.Texture.Id)) Raylib.UnloadFont(a.Font);
        Array.Clear(_atlases);
        if (_fileData != null) Raylib.UnloadFileData(_fileData);
        _fileData = null;
    }
}

/// <summary>Finds a TrueType font on this system: fontconfig first, then well-known locations.</summary>
public static class FontLocator
{
    private static readonly string[] Patterns = { "DejaVu Sans:bold", "Liberation Sans:bold", "sans-serif:bold" };

    /// <summary>The well-known paths that are the first pattern's font (DejaVu Sans Bold).</summary>
    private const int FirstChoicePaths = 3;

    private static readonly string[] WellKnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
    };

    private static Task<string?>? _preferredLookup;

    /// <summary>
    /// Where the first choice is not in its usual places, asks fontconfig for the preferred font on a worker,
    /// so the answer (a process of its own, tens of milliseconds) is there by the time the window is open;
    /// the next <see cref="Candidates"/> takes it.
    /// </summary>
    public static void StartLookup()
    {
        for (int i = 0; i < FirstChoicePaths; i++)
            if (IsTrueType(WellKnownPaths[i])) return;
        _preferredLookup ??= Task.Run(() => AskFontconfig(Patterns[0]));
    }

    /// <summary>Existing .ttf files in order of preference, without repeats.</summary>
    public static IEnumerable<string> Candidates()
    {
        var seen = new HashSet<string>();
        var started = Interlocked.Exchange(ref _preferredLookup, null);
        // The first choice where it is usually installed is what fontconfig would answer for it; finding it
        // there spares a child process, and the process machinery (a few megabytes of code) it loads.
        for (int i = 0; i < FirstChoicePaths; i++)
            if (IsTrueType(WellKnownPaths[i]) && seen.Add(WellKnownPaths[i])) yield return WellKnownPaths[i];
        foreach (var pattern in Patterns)
        {
            var path = started != null && pattern == Patterns[0] ? started.GetAwaiter().GetResult() : AskFontconfig(pattern);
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
