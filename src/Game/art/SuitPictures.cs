/*
 * Describes the pictures behind tile numbers as plain data, without drawing anything. Small
 * factories turn positions and sizes, given as shares of the tile, into layers, and each suit
 * bundles its layers with a palette. The numbered suits are built together the first time the list
 * is read and then kept, while the cash picture stands outside that list as a field of its own.
 * TileView.applyPicture consumes the result: it scales each layer by the tile size, resolves its
 * ink through the suit's palette and applies the layer's alpha. Layers run from back to front, so
 * their order is part of the picture.
 */
using System.Numerics;
using Numbloom.Engine;

/// <summary>
/// One shape of a suit picture, in a tile box of 1 x 1 centred on 0 (y-up). The colour is a role of the
/// suit palette so one layout can serve several colour families.
/// </summary>
public readonly record struct PictureLayer(
    ShapeKind kind, float x, float y, float width, float height, PictureInk ink,
    float alpha = 1f, int points = 5, float innerRatio = 1f, float startAngle = 90f, float thickness = 0.06f,
    float rotation = 0f);

/// <summary>
/// Names a palette slot, not a colour; colorOf maps it. A role added here without a case there
/// comes out as pictureLight.
/// </summary>
public enum PictureInk { Light, Dark, Accent, Rim }

/// <summary>The picture drawn behind the number of one suit: a handful of engine shapes.</summary>
public sealed class SuitPicture
{
    /// <summary>
    /// TileArt.build makes this many images for each tile, and applyPicture hides those a suit
    /// leaves over. Raising it adds nodes to every tile.
    /// </summary>
    public const int MAX_LAYERS = 10;

    public SuitPicture(string name, SuitPalette palette, params PictureLayer[] layers)
    {
        // applyPicture walks the tile's fixed images, so an eleventh layer would silently go
        // undrawn; throwing here exposes it when the suit is built.
        if (layers.Length > MAX_LAYERS) throw new ArgumentException("too many layers", nameof(layers));
        this.name = name;
        this.palette = palette;
        // The array is kept, not copied, so a caller passing its own must leave it unchanged
        // afterwards.
        this.layers = layers;
    }

    public readonly string name;
    public readonly SuitPalette palette;
    public readonly PictureLayer[] layers;

    /// <summary>
    /// Returns the palette colour alone; the layer's alpha is added by applyPicture. Light has no
    /// case of its own and takes the default.
    /// </summary>
    public Color colorOf(PictureInk ink) => ink switch
    {
        PictureInk.Dark => palette.pictureDark,
        PictureInk.Accent => palette.accent,
        PictureInk.Rim => palette.rim,
        _ => palette.pictureLight,
    };
}

/// <summary>The suits of the game, in the order numbers take them (1 takes the first).</summary>
public static class SuitPictures
{
    private static SuitPicture[]? _all;

    public static IReadOnlyList<SuitPicture> all => _all ??= build();

    /// <summary>
    /// Position decides which number gets which suit, so reordering repaints existing numbers. New
    /// tiles also start from the first entry.
    /// </summary>
    private static SuitPicture[] build() => new[]
    {
        sun(), blossom(), ocean(), clover(), nightStar(), gem(), heart(), snowflake(), moon(), crown(),
    };

    private static PictureLayer circle(float x, float y, float d, PictureInk ink, float alpha = 1f) =>
        new(ShapeKind.Ellipse, x, y, d, d, ink, alpha);

    /// <summary>
    /// Thickness is a share of the tile too: 0.03 becomes 5.4 units on a tile of 180.
    /// </summary>
    private static PictureLayer ring(float x, float y, float d, float thickness, PictureInk ink, float alpha = 1f) =>
        new(ShapeKind.Ring, x, y, d, d, ink, alpha, thickness: thickness);

    private static PictureLayer star(float x, float y, float d, int points, float inner, PictureInk ink,
        float alpha = 1f, float angle = 90f) =>
        new(ShapeKind.Polygon, x, y, d, d, ink, alpha, points, inner, angle);

    private static PictureLayer polygon(float x, float y, float d, int points, PictureInk ink, float alpha = 1f,
        float angle = 90f) =>
        new(ShapeKind.Polygon, x, y, d, d, ink, alpha, points, 1f, angle);

    /// <summary>
    /// One angle both places the ellipse and turns it, so its length lies along the line from the
    /// centre. For angle 90 and distance 0.24 the centre is (0, 0.24), and a length of 0.34 runs
    /// vertically.
    /// </summary>
    private static PictureLayer petal(float angle, float distance, float length, float width, PictureInk ink, float alpha = 1f)
    {
        float radians = angle * MathF.PI / 180f;
        return new(ShapeKind.Ellipse, MathF.Cos(radians) * distance, MathF.Sin(radians) * distance, length, width, ink,
            alpha, rotation: angle);
    }

    /// <summary>
    /// The star's notches lie on a diameter of 0.92 * 0.72 = 0.66, so the 0.62 disc stays within
    /// them.
    /// </summary>
    private static SuitPicture sun() => new("Sun",
        new SuitPalette(0xFFC23D, 0xF07A12, 0xFFE7A0, 0xFFF3C4, 0xC4520A, 0xFFFFFF, 0x8A3A05),
        star(0, 0, 0.92f, 12, 0.72f, PictureInk.Light, 0.55f),
        circle(0, 0, 0.62f, PictureInk.Light, 0.7f),
        ring(0, 0, 0.74f, 0.03f, PictureInk.Rim, 0.8f),
        circle(-0.3f, 0.32f, 0.1f, PictureInk.Accent, 0.6f));

    /// <summary>
    /// Five petals stand 72 degrees apart from 90; the last is 378 - 360 = 18.
    /// </summary>
    private static SuitPicture blossom() => new("Blossom",
        new SuitPalette(0xFF7FB8, 0xD63A7E, 0xFFC8E1, 0xFFE3F0, 0x9E1F58, 0xFFE066, 0x6E0F3A),
        petal(90, 0.24f, 0.34f, 0.5f, PictureInk.Light, 0.55f),
        petal(162, 0.24f, 0.34f, 0.5f, PictureInk.Light, 0.55f),
        petal(234, 0.24f, 0.34f, 0.5f, PictureInk.Light, 0.55f),
        petal(306, 0.24f, 0.34f, 0.5f, PictureInk.Light, 0.55f),
        petal(18, 0.24f, 0.34f, 0.5f, PictureInk.Light, 0.55f),
        circle(0, 0, 0.3f, PictureInk.Accent, 0.6f));

    private static SuitPicture ocean() => new("Ocean",
        new SuitPalette(0x4FC3FF, 0x1F63D6, 0xA9E3FF, 0xD7F2FF, 0x0E3A8C, 0xFFFFFF, 0x0A2A66),
        circle(0, -0.06f, 0.66f, PictureInk.Light, 0.45f),
        polygon(0, 0.24f, 0.4f, 3, PictureInk.Light, 0.45f),
        circle(0.3f, 0.3f, 0.14f, PictureInk.Accent, 0.55f),
        circle(-0.32f, 0.2f, 0.09f, PictureInk.Accent, 0.5f),
        ring(-0.26f, -0.32f, 0.16f, 0.025f, PictureInk.Rim, 0.6f));

    /// <summary>
    /// Opposite leaves are 0.4 apart with diameter 0.38, so they just miss, while neighbours
    /// overlap.
    /// </summary>
    private static SuitPicture clover() => new("Clover",
        new SuitPalette(0x8BE05A, 0x2E9E3A, 0xCBF5A8, 0xE6FFD0, 0x17601E, 0xFFF6A8, 0x0E4414),
        circle(0, 0.2f, 0.38f, PictureInk.Light, 0.5f),
        circle(0, -0.2f, 0.38f, PictureInk.Light, 0.5f),
        circle(-0.2f, 0, 0.38f, PictureInk.Light, 0.5f),
        circle(0.2f, 0, 0.38f, PictureInk.Light, 0.5f),
        circle(0, 0, 0.18f, PictureInk.Accent, 0.55f));

    private static SuitPicture nightStar() => new("Star",
        new SuitPalette(0xB896FF, 0x8A5CEC, 0xDCC8FF, 0xF0E6FF, 0x3B1A8C, 0xFFE066, 0x26106A),
        star(0, 0, 0.86f, 5, 0.45f, PictureInk.Light, 0.5f),
        star(0.32f, 0.32f, 0.2f, 4, 0.4f, PictureInk.Accent, 0.7f),
        star(-0.34f, -0.28f, 0.16f, 4, 0.4f, PictureInk.Accent, 0.6f),
        star(-0.3f, 0.34f, 0.1f, 4, 0.4f, PictureInk.Accent, 0.5f));

    private static SuitPicture gem() => new("Gem",
        new SuitPalette(0x4DF0D8, 0x0F9E9A, 0xB5FFF2, 0xDDFFF8, 0x066660, 0xFFFFFF, 0x044844),
        polygon(0, 0, 0.84f, 6, PictureInk.Light, 0.4f, 0f),
        polygon(0, 0, 0.56f, 6, PictureInk.Light, 0.35f, 0f),
        polygon(0, 0.12f, 0.3f, 3, PictureInk.Accent, 0.45f, 90f),
        ring(0, 0, 0.84f, 0.025f, PictureInk.Rim, 0.7f));

    /// <summary>
    /// The square turned by 45 degrees forms the lower point, and its side equals the lobes'
    /// diameter, 0.42. Changing one size alone breaks the outline.
    /// </summary>
    private static SuitPicture heart() => new("Heart",
        new SuitPalette(0xFF7A7A, 0xE24A5E, 0xFFB8B8, 0xFFE0E0, 0x8A0F22, 0xFFFFFF, 0x5E0A17),
        circle(-0.17f, 0.1f, 0.42f, PictureInk.Light, 0.5f),
        circle(0.17f, 0.1f, 0.42f, PictureInk.Light, 0.5f),
        new PictureLayer(ShapeKind.Rect, 0, -0.1f, 0.42f, 0.42f, PictureInk.Light, 0.5f, rotation: 45f),
        circle(-0.22f, 0.2f, 0.1f, PictureInk.Accent, 0.6f));

    /// <summary>
    /// The second star starts 90 degrees away from the first; with points every 60 degrees, its
    /// points fall midway between the first's.
    /// </summary>
    private static SuitPicture snowflake() => new("Frost",
        new SuitPalette(0xB8ECFF, 0x5AA8E6, 0xE6F8FF, 0xFFFFFF, 0x2A6AA8, 0xFFFFFF, 0x1E4E80),
        star(0, 0, 0.9f, 6, 0.22f, PictureInk.Light, 0.55f),
        star(0, 0, 0.62f, 6, 0.3f, PictureInk.Light, 0.45f, 0f),
        ring(0, 0, 0.34f, 0.04f, PictureInk.Light, 0.7f),
        circle(0, 0, 0.12f, PictureInk.Accent, 0.8f));

    /// <summary>
    /// The dark disc must follow the light one: it paints over its upper right and leaves a
    /// crescent.
    /// </summary>
    private static SuitPicture moon() => new("Moon",
        new SuitPalette(0x9AA6FF, 0x6068DC, 0xC4CCFF, 0xF2F0FF, 0x7A84E8, 0xFFE066, 0x14184E),
        circle(0.02f, 0.02f, 0.72f, PictureInk.Light, 0.55f),
        circle(0.22f, 0.16f, 0.6f, PictureInk.Dark, 0.75f),
        star(0.3f, -0.3f, 0.16f, 4, 0.4f, PictureInk.Accent, 0.7f),
        star(-0.36f, 0.34f, 0.1f, 4, 0.4f, PictureInk.Accent, 0.6f));

    private static SuitPicture crown() => new("Crown",
        new SuitPalette(0xFFE27A, 0xD49A16, 0xFFF3BF, 0xFFFBE6, 0x8A5A05, 0xFF5E7E, 0x5E3A02),
        new PictureLayer(ShapeKind.RoundedRect, 0, -0.2f, 0.7f, 0.18f, PictureInk.Light, 0.55f),
        polygon(-0.24f, 0.06f, 0.32f, 3, PictureInk.Light, 0.5f),
        polygon(0, 0.12f, 0.38f, 3, PictureInk.Light, 0.5f),
        polygon(0.24f, 0.06f, 0.32f, 3, PictureInk.Light, 0.5f),
        circle(0, -0.2f, 0.1f, PictureInk.Accent, 0.8f),
        circle(0, 0.34f, 0.08f, PictureInk.Accent, 0.8f));

    /// <summary>The cash cell's picture: a bill behind a coin.</summary>
    public static readonly SuitPicture cash = new("Cash", Palette.cash,
        new PictureLayer(ShapeKind.RoundedRect, 0, 0, 0.86f, 0.5f, PictureInk.Light, 0.35f, rotation: -12f),
        ring(0, 0, 0.7f, 0.05f, PictureInk.Accent, 0.9f),
        circle(0, 0, 0.6f, PictureInk.Dark, 0.35f),
        star(0.34f, 0.34f, 0.16f, 4, 0.4f, PictureInk.Accent, 0.9f));
}
