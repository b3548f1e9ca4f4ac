using System.Numerics;

namespace Numbloom.Engine;

public enum ShapeKind
{
    Rect,
    RoundedRect,
    /// <summary>An ellipse inscribed in the box.</summary>
    Ellipse,
    /// <summary>An elliptic ring of <see cref="ShapeStyle.Thickness"/> inscribed in the box.</summary>
    Ring,
    /// <summary>A regular polygon, or a star when <see cref="ShapeStyle.InnerRatio"/> is below 1.</summary>
    Polygon,
}

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>How one procedural shape is drawn. The box is (0,0)-(W,H) in a y-down local frame.</summary>
public struct ShapeStyle
{
    public ShapeKind Kind;
    public Color Color;
    /// <summary>Bottom colour of a vertical gradient; equal to <see cref="Color"/> for a flat fill.</summary>
    public Color BottomColor;
    public bool Gradient;
    public float CornerRadius;
    public float Thickness;
    public int Points;
    public float InnerRatio;
    /// <summary>Rotation of a polygon's first point, degrees.</summary>
    public float StartAngle;
    public FillMethod FillMethod;
    public float FillAmount;
}

/// <summary>
/// What the host draws with. Every call receives a matrix that maps a y-down local frame, in design units
/// with its origin at the top-left of the item's box, to target pixels (y-down); it carries the item's
/// whole transform (scale, rotation, canvas scale). Colours arrive with the final opacity applied.
/// </summary>
public interface IRenderer
{
    int PixelWidth { get; }
    int PixelHeight { get; }

    void DrawShape(in Matrix3x2 toPixels, float width, float height, in ShapeStyle style);

    /// <summary>One run of text with one size and colour, its top-left at the frame's origin.</summary>
    void DrawText(in Matrix3x2 toPixels, ReadOnlySpan<char> text, float fontSize, Color color);

    /// <summary>Clip later draws to a rectangle in target pixels (intersected with the current clip).</summary>
    void PushClip(RectF pixelRect);
    void PopClip();

    /// <summary>Suspend all clipping (for an item that draws over its mask) until the matching resume.</summary>
    void SuspendClip();
    void ResumeClip();

    /// <summary>
    /// Starts drawing into offscreen picture <paramref name="id"/>, (re)made at this many pixels and cleared
    /// to transparent. Later calls draw into it, in its own pixels (y-down) and unclipped, until
    /// <see cref="EndPicture"/>. False when this host keeps no pictures: the caller then draws live.
    /// </summary>
    bool BeginPicture(int id, int pixelWidth, int pixelHeight) => false;

    void EndPicture() { }

    /// <summary>Draws picture <paramref name="id"/> stretched over the box (0,0)-(W,H), its colours multiplied by <paramref name="opacity"/>.</summary>
    void DrawPicture(int id, in Matrix3x2 toPixels, float width, float height, float opacity) { }

    /// <summary>
    /// Whether picture <paramref name="id"/> still holds what was drawn into it. A host that shares one
    /// texture between pictures may drop them all at once; a lost picture is drawn again before it shows.
    /// </summary>
    bool HasPicture(int id) => true;

    /// <summary>Frees picture <paramref name="id"/>; the id may be made again later.</summary>
    void ReleasePicture(int id) { }
}

/// <summary>Text metrics in design units, shared by layout and the renderer that draws the glyphs.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Line height at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Approximate metrics for hosts without a font: every glyph is 0.55 em wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.55f;
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
