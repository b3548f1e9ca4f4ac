using System.Numerics;
using Numbloom.Engine;
using Raylib_cs;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Coverage masks of shapes, rasterised once into one texture and then drawn as a single quad tinted by
/// vertex colours. A software rasteriser pays for every thin triangle of a tessellated outline and its
/// anti-aliasing fringe; a quad costs only its pixels. A mask holds coverage only (premultiplied white),
/// so one mask serves every colour and vertical gradient of the same geometry: the quad's top and bottom
/// vertices carry the two colours, which is exactly the gradient the tessellated shape would have had.
/// Sizes are bucketed (exact pixels while small, then steps of about 4 %), so a shape that animates its
/// size reuses a handful of masks, each drawn a little smaller than it was made; a size seen only once is
/// drawn live. When the texture is full
/// it is cleared and refilled; a second fill within one frame is refused and the caller draws live.
/// </summary>
public sealed class ShapeMaskAtlas : IDisposable
{
    public const int Side = 2048;
    /// <summary>Larger shapes are few and cheap per pixel already; they would crowd the texture.</summary>
    public const int MaxMaskSide = 256;
    /// <summary>Transparent texels around the shape's box inside its region: the fringe and a mitred corner fit.</summary>
    public const int Margin = 2;
    private const int Gutter = 1;
    private const int ExactUpTo = 24;
    private const float BucketStepsPerOctave = 16f;
    private const int MaxPending = 4096;

    // Sized up front: growing them mid-game would allocate in a frame.
    private readonly Dictionary<MaskKey, Region> _regions = new(1024);
    private readonly List<Shelf> _shelves = new(256);
    /// <summary>Keys asked for once and not made yet, with the frame they were last asked for.</summary>
    private readonly Dictionary<MaskKey, long> _pending = new(MaxPending);
    private RenderTexture2D _texture;
    private int _shelvesBottom;
    private long _lastResetFrame = -1;

    public uint TextureId => _texture.Texture.Id;
    public int Count => _regions.Count;
    public int Resets { get; private set; }

    /// <summary>A mask's place in the texture, in texels (y-down), margins included.</summary>
    public readonly record struct Region(int X, int Y, int Width, int Height, int BoxWidth, int BoxHeight);

    public readonly record struct MaskKey(ShapeKind Kind, int Width, int Height, int Corner, int Thickness, int Points, int Inner, int Angle);

    private struct Shelf
    {
        public int Y, Height, Cursor;
    }

    /// <summary>The bucketed pixel size a mask is made at for a shape this many pixels across.</summary>
    public static int BucketFor(float pixels)
    {
        int exact = Math.Max(1, (int)MathF.Ceiling(pixels - 1e-3f));
        if (exact <= ExactUpTo) return exact;
        float step = MathF.Ceiling(MathF.Log2(pixels / ExactUpTo) * BucketStepsPerOctave - 1e-3f);
        return Math.Max(exact, (int)MathF.Ceiling(ExactUpTo * MathF.Pow(2f, step / BucketStepsPerOctave) - 1e-3f));
    }

    /// <summary>Whether a shape can be drawn from a mask at all (fill cuts are drawn live).</summary>
    public static bool Suits(in ShapeStyle style, float pixelWidth, float pixelHeight) =>
        (style.FillMethod == FillMethod.None || style.FillAmount >= 1f)
        && pixelWidth >= 1f && pixelHeight >= 1f
        && BucketFor(pixelWidth) <= MaxMaskSide && BucketFor(pixelHeight) <= MaxMaskSide;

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

    public bool TryFind(in MaskKey key, out Region region) => _regions.TryGetValue(key, out region);

    /// <summary>
    /// Whether a mask is worth making: its key was asked for before, in this frame or the last one. A size
    /// that one animation passes through for a single frame is drawn live and never takes room here.
    /// </summary>
    public bool WorthMaking(in MaskKey key, long frame)
    {
        if (_pending.TryGetValue(key, out long seen) && seen >= frame - 1)
        {
            _pending.Remove(key);
            return true;
        }
        if (_pending.Count >= MaxPending) _pending.Clear();
        _pending[key] = frame;
        return false;
    }

    /// <summary>
    /// Rasterises the mask of <paramref name="key"/> for this shape: <paramref name="rasterise"/> draws white
    /// coverage with the given box-to-texel matrix while this texture is the target. False when it does not
    /// fit (the caller then draws the shape live).
    /// </summary>
    public bool TryMake(in MaskKey key, float width, float height, in ShapeStyle style, long frame, RasteriseMask rasterise, out Region region)
    {
        region = default;
        if (!EnsureTexture()) return false;
        int regionWidth = key.Width + 2 * Margin, regionHeight = key.Height + 2 * Margin;
        if (!Place(regionWidth, regionHeight, out int x, out int y))
        {
            // Full: start over, once per frame at most so that an oversized working set cannot thrash.
            if (_lastResetFrame == frame) return false;
            Reset();
            _lastResetFrame = frame;
            if (!Place(regionWidth, regionHeight, out x, out y)) return false;
        }
        region = new Region(x, y, regionWidth, regionHeight, key.Width, key.Height);
        var boxToTexels = Matrix3x2.CreateScale(key.Width / width, key.Height / height) * Matrix3x2.CreateTranslation(x + Margin, y + Margin);
        var white = style;
        white.Color = Numbloom.Engine.Color.White;
        white.BottomColor = Numbloom.Engine.Color.White;
        white.Gradient = false;
        white.FillMethod = FillMethod.None;
        white.FillAmount = 1f;

        Raylib.BeginTextureMode(_texture);
        Rlgl.DisableBackfaceCulling();
        rasterise(boxToTexels, width, height, white);
        Raylib.EndTextureMode();
        _regions.Add(key, region);
        return true;
    }

    public delegate void RasteriseMask(in Matrix3x2 boxToTexels, float width, float height, in ShapeStyle white);

    // Half a texel: finer steps only split one animated shape into near-identical masks.
    private static int Quantise(float texels) => (int)MathF.Round(texels * 2f);

    private bool EnsureTexture()
    {
        if (_texture.Id != 0) return true;
        _texture = Raylib.LoadRenderTexture(Side, Side);
        if (_texture.Id == 0 || _texture.Texture.Id == 0)
        {
            _texture = default;
            return false;
        }
        Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(_texture);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>
    /// Shelf packing. Shelves come in a few height classes, so that a shape growing a little every frame
    /// keeps filling the same shelf instead of opening a slightly taller one each time.
    /// </summary>
    private bool Place(int width, int height, out int x, out int y)
    {
        int paddedWidth = width + Gutter;
        int shelfHeight = ShelfClass(height + Gutter);
        for (int i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            if (shelf.Height != shelfHeight || shelf.Cursor + paddedWidth > Side) continue;
            x = shelf.Cursor;
            y = shelf.Y;
            shelf.Cursor += paddedWidth;
            _shelves[i] = shelf;
            return true;
        }
        if (_shelvesBottom + shelfHeight > Side || paddedWidth > Side)
        {
            x = y = 0;
            return false;
        }
        _shelves.Add(new Shelf { Y = _shelvesBottom, Height = shelfHeight, Cursor = paddedWidth });
        x = 0;
        y = _shelvesBottom;
        _shelvesBottom += shelfHeight;
        return true;
    }

    /// <summary>Heights rounded up to steps of 8, 16 and then 32 texels: at most about a fifth is wasted.</summary>
    internal static int ShelfClass(int height)
    {
        int step = height <= 64 ? 8 : height <= 128 ? 16 : 32;
        return (height + step - 1) / step * step;
    }

    private void Reset()
    {
        _regions.Clear();
        _shelves.Clear();
        _pending.Clear();
        _shelvesBottom = 0;
        Resets++;
        Raylib.BeginTextureMode(_texture);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
        _regions.Clear();
        _shelves.Clear();
    }
}
