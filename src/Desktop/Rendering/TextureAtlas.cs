using System.Numerics;
using Numbloom.Engine;
using Raylib_cs;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// One texture for almost everything a frame samples: coverage masks of shapes, the glyphs text uses, and
/// small offscreen pictures. A software rasteriser pays dearly for every draw call, and a draw call ends
/// wherever the texture changes; with one texture a frame is a handful of calls instead of one per item.
/// <para>
/// Masks: a shape's coverage (premultiplied white) is worked out once on the CPU and uploaded, then drawn
/// as one quad tinted by vertex colours, so one mask serves every colour and vertical gradient of the same
/// geometry (the quad's top and bottom vertices carry the two colours, exactly the gradient the tessellated
/// shape would have). Sizes are bucketed (exact pixels while small, then steps of about 4 %), so a shape
/// that animates its size reuses a handful of masks, each drawn a little smaller than it was made; a size
/// seen in only one frame is drawn live. Glyphs are rasterised from the font file on first use.
/// </para>
/// <para>
/// Space is handed out in pages (<see cref="AtlasPages"/>). When none is free, the page drawn longest ago
/// is cleared and its masks, glyphs and pictures are made again when next needed (every popup's opening
/// scale leaves masks of sizes that are not seen again; they go first). Pages drawn in the current frame are
/// never given up; when only those are left, callers draw the old way.
/// </para>
/// </summary>
public sealed unsafe class TextureAtlas : IDisposable
{
    public const int Width = 2048, Height = 512;
    /// <summary>
    /// The side of the largest square mask, and the longest side of a rounded rectangle's: larger shapes are
    /// few and cheap per pixel already; they would crowd the texture.
    /// </summary>
    public const int MaxMaskSide = 256;
    /// <summary>What any mask may take of the texture: the texels of the largest square one.</summary>
    public const int MaxMaskTexels = MaxMaskSide * MaxMaskSide;
    /// <summary>Larger pictures (a backdrop, a whole board) keep a texture of their own.</summary>
    public const int MaxPictureSide = 512;
    /// <summary>Transparent texels around a shape's box inside its region: the fringe and a mitred corner fit.</summary>
    public const int Margin = 2;
    private const int Gutter = 1;
    private const int ExactUpTo = 24;
    private const float BucketStepsPerOctave = 16f;
    private const int MaxPending = 4096;

    // Sized up front: growing them mid-game would allocate in a frame.
    private readonly Dictionary<MaskKey, Region> _masks = new(1024);
    private readonly Dictionary<GlyphKey, Glyph> _glyphs = new(1024);
    private readonly Dictionary<int, PictureSlot> _pictures = new(64);
    /// <summary>Mask keys asked for and not made yet: the frame they were last asked for, and how often in a row.</summary>
    private readonly Dictionary<MaskKey, (long LastFrame, int Frames)> _pending = new(MaxPending);
    private readonly AtlasPages _pages = new(Width, Height);
    private readonly List<AtlasPages.Area> _toClear = new(Width / AtlasPages.PageSize * (Height / AtlasPages.PageSize));
    private RenderTexture2D _texture;
    private bool _bound;

    public uint TextureId => _texture.Texture.Id;
    public RenderTexture2D Target => _texture;
    public int MaskCount => _masks.Count;
    public int GlyphCount => _glyphs.Count;
    public int PictureCount => _pictures.Count;
    /// <summary>Pages (or blocks of them) cleared for others since the texture was made.</summary>
    public int Evictions => _pages.Evictions;

    /// <summary>A place in the texture, in texels (y-down as drawn), margins included.</summary>
    public readonly record struct Region(int X, int Y, int Width, int Height, int BoxWidth, int BoxHeight);

    public readonly record struct MaskKey(ShapeKind Kind, int Width, int Height, int Corner, int Thickness, int Points, int Inner, int Angle);

    public readonly record struct GlyphKey(int PixelSize, int Codepoint);

    /// <summary>A picture's region (the part in use) inside the space kept for it, which may be larger.</summary>
    private readonly record struct PictureSlot(Region Used, int Width, int Height);

    /// <summary>A glyph's region and where its padded box sits from the pen position, in font pixels.</summary>
    public readonly record struct Glyph(Region Region, float OffsetX, float OffsetY);

    /// <summary>Texture coordinates of a region: render textures hold their rows bottom-up.</summary>
    public static void TexCoords(in Region region, out float u0, out float v0, out float u1, out float v1)
    {
        const float width = Width, height = Height;
        u0 = region.X / width;
        u1 = (region.X + region.Width) / width;
        v0 = 1f - region.Y / height;
        v1 = 1f - (region.Y + region.Height) / height;
    }

    // ---- masks ----

    /// <summary>The bucketed pixel size a mask is made at for a shape this many pixels across.</summary>
    public static int BucketFor(float pixels)
    {
        int exact = Math.Max(1, (int)MathF.Ceiling(pixels - 1e-3f));
        if (exact <= ExactUpTo) return exact;
        float step = MathF.Ceiling(MathF.Log2(pixels / ExactUpTo) * BucketStepsPerOctave - 1e-3f);
        return Math.Max(exact, (int)MathF.Ceiling(ExactUpTo * MathF.Pow(2f, step / BucketStepsPerOctave) - 1e-3f));
    }

    /// <summary>
    /// Whether a shape can be drawn from a mask at all (fill cuts are drawn live). A rounded rectangle past a
    /// square mask's side is drawn in slices, which take far less of the texture; another long, low shape (a
    /// banner's rim) may take a mask of up to a square one's texels, each side at most a picture's.
    /// </summary>
    public static bool SuitsMask(in ShapeStyle style, float pixelWidth, float pixelHeight) =>
        (style.FillMethod == FillMethod.None || style.FillAmount >= 1f)
        && pixelWidth >= 1f && pixelHeight >= 1f
        && FitsMask(style.Kind, BucketFor(pixelWidth), BucketFor(pixelHeight));

    private static bool FitsMask(ShapeKind kind, int width, int height) => kind == ShapeKind.RoundedRect
        ? width <= MaxMaskSide && height <= MaxMaskSide
        : width <= MaxPictureSide && height <= MaxPictureSide && width * height <= MaxMaskTexels;

    /// <summary>What identifies a mask: the kind and its geometry at the bucketed size, in texels.</summary>
    public static MaskKey KeyFor(float width, float height, in ShapeStyle style, float pixelWidth, float pixelHeight)
    {
        int bucketWidth = BucketFor(pixelWidth), bucketHeight = BucketFor(pixelHeight);
        float k = MathF.Min(bucketWidth / width, bucketHeight / height);
        return style.Kind switch
        {
            ShapeKind.RoundedRect => new MaskKey(style.Kind, bucketWidth, bucketHeight,
                Quantise(MathF.Min(style.CornerRadius, MathF.Min(width, height) * 0.5f) * k), 0, 0, 0, 0),
            ShapeKind.Ring => new MaskKey(style.Kind, bucketWidth, bucketHeight, 0, Quantise(style.Thickness * k), 0, 0, 0),
            ShapeKind.Polygon => new MaskKey(style.Kind, bucketWidth, bucketHeight, 0, 0, style.Points,
                (int)MathF.Round(Math.Clamp(style.InnerRatio, 0f, 1f) * 4096f), (int)MathF.Round(style.StartAngle * 64f)),
            _ => new MaskKey(style.Kind, bucketWidth, bucketHeight, 0, 0, 0, 0, 0),
        };
    }

    // Half a texel: finer steps only split one animated shape into near-identical masks.
    private static int Quantise(float texels) => (int)MathF.Round(texels * 2f);

    /// <summary>The mask of <paramref name="key"/>, if made; it counts as drawn in <paramref name="frame"/>.</summary>
    public bool TryFindMask(in MaskKey key, long frame, out Region region)
    {
        if (!_masks.TryGetValue(key, out region)) return false;
        _pages.MarkUsed(region.X, region.Y, region.Width, region.Height, frame);
        return true;
    }

    /// <summary>Masks of more texels than this cost the texture dearly: they must hold still longer before one is made.</summary>
    public const int LargeMaskTexels = 64 * 64;

    /// <summary>
    /// Whether a mask is worth making: its key was asked for again and again with no frame between, twice
    /// for a small mask and four times for a large one. A size that one animation passes through for a frame or two is
    /// drawn live and never takes room here: a popup's panel scaling in would otherwise leave a large mask
    /// at every step of its way.
    /// </summary>
    public bool WorthMaking(in MaskKey key, long frame)
    {
        int needed = key.Width * key.Height > LargeMaskTexels ? 4 : 2;
        int seen = _pending.TryGetValue(key, out var sighting) && sighting.LastFrame >= frame - 1 ? sighting.Frames + 1 : 1;
        if (seen >= needed)
        {
            _pending.Remove(key);
            return true;
        }
        if (_pending.Count >= MaxPending) _pending.Clear();
        _pending[key] = (frame, seen);
        return false;
    }

    /// <summary>A mask asked for while a frame was drawn, made before the next one (see <see cref="MakeAsked"/>).</summary>
    public readonly record struct MaskRequest(MaskKey Key, float Width, float Height, ShapeStyle Style);

    /// <summary>
    /// Makes what a frame asked for, before the next frame draws: the masks of <paramref name="masks"/>,
    /// worked out on the CPU, and the glyphs of <paramref name="glyphs"/>, rasterised from the font file of
    /// <paramref name="fonts"/>, both uploaded; a glyph that does not come out as its atlas holds it is copied
    /// from the atlas in a pass with this texture as the target. Pages drawn in <paramref name="frame"/> are
    /// kept. What is here already or finds no room is passed over (the shape stays live, the text comes from
    /// its font's atlas).
    /// </summary>
    public void MakeAsked(List<MaskRequest> masks, List<GlyphKey> glyphs, FontAtlasSet fonts, long frame)
    {
        // The texture is made (and cleared) before anything goes in.
        if ((masks.Count == 0 && glyphs.Count == 0) || !EnsureTexture()) return;
        // Nothing this frame has drawn samples the texture yet, so an upload waits for no pass; whatever
        // raylib still batches goes out first all the same.
        Rlgl.DrawRenderBatchActive();
        MakeMasks(masks, frame);
        if (!UploadGlyphs(glyphs, fonts, frame)) return;
        Bind();
        Rlgl.DisableBackfaceCulling();
        CopyGlyphs(glyphs, fonts, frame);
        Unbind();
    }

    /// <summary>The largest mask's or glyph's texels so far, margins included; kept so that making one allocates nothing.</summary>
    private uint[] _texels = Array.Empty<uint>();

    private void MakeMasks(List<MaskRequest> requests, long frame)
    {
        foreach (var request in requests)
        {
            var key = request.Key;
            int regionWidth = key.Width + 2 * Margin, regionHeight = key.Height + 2 * Margin;
            if (_masks.ContainsKey(key) || !Allocate(regionWidth, regionHeight, frame, out int x, out int y, clearByUpload: true)) continue;
            EnsureTexels(regionWidth * regionHeight);
            MaskCoverage.Fill(_texels, regionWidth, regionHeight, Margin, key.Width, key.Height, request.Width, request.Height, request.Style);
            fixed (uint* texels = _texels) Upload(x, y, regionWidth, regionHeight, texels);
            _masks.Add(key, new Region(x, y, regionWidth, regionHeight, key.Width, key.Height));
        }
    }

    private void EnsureTexels(int count)
    {
        if (_texels.Length < count) _texels = new uint[count];
    }

    /// <summary>Puts texels (rows bottom-up) at a region given y-down, as everything here is placed.</summary>
    private void Upload(int x, int y, int width, int height, void* texels) =>
        Raylib.UpdateTextureRec(_texture.Texture, new Rectangle(x, Height - y - height, width, height), texels);

    // ---- glyphs ----

    /// <summary>The glyph of <paramref name="key"/>, if copied here; it counts as drawn in <paramref name="frame"/>.</summary>
    public bool TryFindGlyph(in GlyphKey key, long frame, out Glyph glyph)
    {
        if (!_glyphs.TryGetValue(key, out glyph)) return false;
        var r = glyph.Region;
        _pages.MarkUsed(r.X, r.Y, r.Width, r.Height, frame);
        return true;
    }

    /// <summary>
    /// Rasterises and uploads the glyphs of <paramref name="keys"/> not here yet, each at the box its font's
    /// atlas gives it. True when some are left for <see cref="CopyGlyphs"/> (they did not come out as the atlas
    /// holds them).
    /// </summary>
    private bool UploadGlyphs(List<GlyphKey> keys, FontAtlasSet fonts, long frame)
    {
        bool left = false;
        foreach (var key in keys)
        {
            if (_glyphs.ContainsKey(key) || !TryFindSource(key, fonts, out var source)) continue;
            int width = source.Width, height = source.Height;
            EnsureTexels(width * height);
            if (!fonts.TryRasteriseGlyph(key.PixelSize, key.Codepoint, _texels, width, height, source.Font.GlyphPadding))
            {
                left = true;
                continue;
            }
            if (!Allocate(width, height, frame, out int x, out int y, clearByUpload: true)) return false;
            fixed (uint* texels = _texels) Upload(x, y, width, height, texels);
            AddGlyph(key, source, x, y);
        }
        return left;
    }

    /// <summary>Copies the glyphs of <paramref name="keys"/> not here yet from their fonts' atlases.</summary>
    private void CopyGlyphs(List<GlyphKey> keys, FontAtlasSet fonts, long frame)
    {
        foreach (var key in keys)
        {
            if (_glyphs.ContainsKey(key) || !TryFindSource(key, fonts, out var source)) continue;
            int width = source.Width, height = source.Height, padding = source.Font.GlyphPadding;
            if (!Allocate(width, height, frame, out int x, out int y)) break;
            var rec = source.Font.Recs[source.Index];
            Raylib.DrawTexturePro(source.Font.Texture, new Rectangle(rec.X - padding, rec.Y - padding, width, height),
                new Rectangle(x, y, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            AddGlyph(key, source, x, y);
        }
    }

    /// <summary>A glyph in its font's atlas, with the padded box it takes here.</summary>
    private readonly record struct GlyphSource(Font Font, int Index, int Width, int Height);

    /// <summary>
    /// Where a glyph comes from. Looked up now: the font the text was drawn with may have been replaced since.
    /// False for a size with no font of that size now, or a font without the codepoint.
    /// </summary>
    private static bool TryFindSource(in GlyphKey key, FontAtlasSet fonts, out GlyphSource source)
    {
        source = default;
        var font = fonts.AtlasFor(key.PixelSize).Font;
        if (font.BaseSize != key.PixelSize || font.Recs == null || font.Glyphs == null) return false;
        int index = Raylib.GetGlyphIndex(font, key.Codepoint);
        if (font.Glyphs[index].Value != key.Codepoint) return false;
        var rec = font.Recs[index];
        int padding = font.GlyphPadding;
        source = new GlyphSource(font, index, (int)rec.Width + 2 * padding, (int)rec.Height + 2 * padding);
        return true;
    }

    private void AddGlyph(in GlyphKey key, in GlyphSource source, int x, int y)
    {
        var info = source.Font.Glyphs[source.Index];
        int padding = source.Font.GlyphPadding;
        _glyphs.Add(key, new Glyph(new Region(x, y, source.Width, source.Height, source.Width, source.Height),
            info.OffsetX - padding, info.OffsetY - padding));
    }

    // ---- pictures ----

    public static bool SuitsPicture(int pixelWidth, int pixelHeight) => pixelWidth <= MaxPictureSide && pixelHeight <= MaxPictureSide;

    /// <summary>The region of picture <paramref name="id"/>, if it is here; it counts as drawn in <paramref name="frame"/>.</summary>
    public bool TryFindPicture(int id, long frame, out Region region)
    {
        bool found = _pictures.TryGetValue(id, out var slot);
        region = slot.Used;
        if (found) _pages.MarkUsed(region.X, region.Y, slot.Width, slot.Height, frame);
        return found;
    }

    /// <summary>
    /// A region for picture <paramref name="id"/> at this size: in the space it has when that is large
    /// enough, else in new space. Space comes in steps of half again (a block of whole pages past one page),
    /// so a picture that grows or shrinks a little keeps its place. False when there is no room.
    /// </summary>
    /// <para>
    /// <paramref name="space"/> is the whole space kept for it, to be cleared before drawing: an earlier,
    /// larger drawing left there would otherwise be sampled just past the region's edge, where bilinear
    /// filtering reaches half a texel out (a seam along the picture's edge when it lands between pixels).
    /// </para>
    public bool TryPlacePicture(int id, int width, int height, long frame, out Region region, out Region space)
    {
        if (_pictures.TryGetValue(id, out var slot) && slot.Width >= width && slot.Height >= height)
        {
            region = new Region(slot.Used.X, slot.Used.Y, width, height, width, height);
            space = new Region(slot.Used.X, slot.Used.Y, slot.Width, slot.Height, slot.Width, slot.Height);
            _pictures[id] = slot with { Used = region };
            _pages.MarkUsed(region.X, region.Y, slot.Width, slot.Height, frame);
            return true;
        }
        ForgetPicture(id);
        int spaceWidth = PictureSpace(width), spaceHeight = PictureSpace(height);
        // Past a page the picture takes a block of whole pages, all of it its space (set below); a picture
        // that fits a page keeps its steps only as far as the page's edge.
        const int pageSpace = AtlasPages.PageSize - Gutter;
        spaceWidth = Math.Max(width, Math.Min(spaceWidth, pageSpace));
        spaceHeight = Math.Max(height, Math.Min(spaceHeight, pageSpace));
        if (!Allocate(spaceWidth, spaceHeight, frame, out int x, out int y))
        {
            region = space = default;
            return false;
        }
        var (blockWidth, blockHeight) = _pages.BlockSize(x, y);
        if (blockWidth > 0)
        {
            spaceWidth = blockWidth - Gutter;
            spaceHeight = blockHeight - Gutter;
        }
        region = new Region(x, y, width, height, width, height);
        space = new Region(x, y, spaceWidth, spaceHeight, spaceWidth, spaceHeight);
        _pictures.Add(id, new PictureSlot(region, spaceWidth, spaceHeight));
        return true;
    }

    /// <summary>32 texels, then steps of half again, capped at the largest picture kept here.</summary>
    internal static int PictureSpace(int texels)
    {
        float space = 32f;
        while (space < texels) space *= 1.5f;
        return Math.Min(MaxPictureSide, (int)MathF.Ceiling(space));
    }

    /// <summary>Gives up a picture's region: a block of pages is free at once, space on shelves when its page goes.</summary>
    public void ForgetPicture(int id)
    {
        if (!_pictures.Remove(id, out var slot)) return;
        _pages.ReleaseBlock(slot.Used.X, slot.Used.Y);
    }

    // ---- space ----

    /// <summary>Room for a region: on a page's shelf or in a block of pages, clearing the pages drawn longest ago when none is free.</summary>
    /// <remarks>
    /// With <paramref name="clearByUpload"/> (only between frames, when nothing pending samples the texture),
    /// pages given up are cleared by an upload of zeros instead of a draw with the texture as the target.
    /// </remarks>
    private bool Allocate(int width, int height, long frame, out int x, out int y, bool clearByUpload = false)
    {
        if (!EnsureTexture())
        {
            x = y = 0;
            return false;
        }
        _toClear.Clear();
        if (!_pages.TryAllocate(width + Gutter, height + Gutter, frame, out x, out y, _toClear)) return false;
        for (int i = 0; i < _toClear.Count; i++) Drop(_toClear[i], clearByUpload);
        return true;
    }

    /// <summary>Forgets everything in a page given up and clears its texels: new items are drawn over transparent black.</summary>
    private void Drop(AtlasPages.Area area, bool byUpload)
    {
        // Removing while enumerating is allowed for these dictionaries, and allocates nothing.
        foreach (var (key, mask) in _masks)
            if (area.Overlaps(mask.X, mask.Y, mask.Width, mask.Height)) _masks.Remove(key);
        foreach (var (key, glyph) in _glyphs)
            if (area.Overlaps(glyph.Region.X, glyph.Region.Y, glyph.Region.Width, glyph.Region.Height)) _glyphs.Remove(key);
        foreach (var (id, slot) in _pictures)
            if (area.Overlaps(slot.Used.X, slot.Used.Y, slot.Width, slot.Height)) _pictures.Remove(id);
        if (byUpload && !_bound)
        {
            ClearByUpload(area);
            return;
        }
        bool wasBound = _bound;
        if (!wasBound) Bind();
        // Without blending a transparent rectangle replaces what is there.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangle(area.X, area.Y, area.Width, area.Height, new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (!wasBound) Unbind();
    }

    /// <summary>A page of zeros for clearing by upload; a block of pages takes one upload per page.</summary>
    private uint[]? _zeros;

    private void ClearByUpload(AtlasPages.Area area)
    {
        const int page = AtlasPages.PageSize;
        _zeros ??= new uint[page * page];
        fixed (uint* zeros = _zeros)
            for (int y = 0; y < area.Height; y += page)
            for (int x = 0; x < area.Width; x += page)
                Upload(area.X + x, area.Y + y, Math.Min(page, area.Width - x), Math.Min(page, area.Height - y), zeros);
    }

    private bool EnsureTexture()
    {
        if (_texture.Id != 0) return true;
        _texture = ColourTarget.Load(Width, Height);
        if (_texture.Id == 0 || _texture.Texture.Id == 0)
        {
            _texture = default;
            return false;
        }
        Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        ClearAll();
        return true;
    }

    private void ClearAll()
    {
        bool wasBound = _bound;
        if (!wasBound) Bind();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        if (!wasBound) Unbind();
    }

    /// <summary>Makes this texture the target; the caller has lifted any window clip.</summary>
    private void Bind()
    {
        Raylib.BeginTextureMode(_texture);
        _bound = true;
    }

    private void Unbind()
    {
        Raylib.EndTextureMode();
        _bound = false;
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
        _masks.Clear();
        _glyphs.Clear();
        _pictures.Clear();
        _pages.Clear();
    }
}
