using System.Numerics;
using Numbloom.Engine;
using Raylib_cs;
using EngineColor = Numbloom.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Executes <see cref="IRenderer"/> calls with raylib. Most of a frame samples one texture (see
/// <see cref="TextureAtlas"/>): shapes come from coverage masks tinted per vertex, glyphs from the font's
/// glyphs put there, small pictures from regions of it, so the frame is a few draw calls. A rounded
/// rectangle too large for a mask comes in slices from the mask of its corners (<see cref="SlicedCorners"/>).
/// Shapes that suit neither (other large ones, fill cuts, one-frame sizes) are built as triangles here (a fan from the
/// centre, or a strip for rings) in the box's own frame and transformed to target pixels, with colours per
/// vertex: gradients, fill amounts that clip any shape, and a one-pixel fading fringe on every edge that
/// anti-aliases without multisampling; masks get the same ramp from their distance to the outline
/// (<see cref="MaskCoverage"/>). Colour is premultiplied throughout. Pictures are made at the size asked
/// for (the scene renderer asks for twice the pixels they cover) and drawn with bilinear filtering; large
/// ones get a texture of their own. Nothing allocates per draw.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer, ITextMeasurer, IDisposable
{
    private const int MaxOutline = 272;
    internal const int TrianglesMode = 0x0004;
    private const int QuadsMode = 0x0007;

    private readonly FontAtlasSet _fonts;
    private readonly FragmentPrograms _programs;
    private readonly Dictionary<int, RenderTexture2D> _pictures = new();
    private const int MaxSpareTextures = 4;
    private readonly List<RenderTexture2D> _spareTextures = new(MaxSpareTextures);
    private Stack<RectF> _clips = new();
    private Stack<RectF> _outerClips = new();
    private int _suspendDepth, _outerSuspendDepth;
    private int _targetWidth, _targetHeight;
    private bool _inPicture;
    /// <summary>Whether the picture being recorded is a region of the shared texture (its origin is pushed).</summary>
    private bool _pictureInAtlas;
    /// <summary>A clip under every other (a picture's region, a kept frame's changed part), in target pixels.</summary>
    private RectF? _baseClip, _outerBaseClip;
    /// <summary>Where clips given in the item's pixels land in the target (a picture's region corner).</summary>
    private Vector2 _clipOrigin, _outerClipOrigin;
    /// <summary>The kept frame texture drawn into instead of the window, while one is.</summary>
    private RenderTexture2D _mainTarget;
    private readonly TextureAtlas _atlas = new();
    /// <summary>
    /// Masks asked for in this frame, made at the start of the next, when nothing pending samples the shared
    /// texture: an upload then waits for nothing.
    /// </summary>
    private readonly List<TextureAtlas.MaskRequest> _masksToMake = new(32);
    /// <summary>Glyphs the shared texture lacked in this frame, put in at the start of the next, for the same reason.</summary>
    private readonly List<TextureAtlas.GlyphKey> _glyphsToMake = new(64);
    private long _frame;

    /// <summary>What this frame has cost so far (reset by <see cref="BeginFrame"/>).</summary>
    public DrawCounts Counts;

    public RaylibRenderer(FontAtlasSet fonts)
    {
        _fonts = fonts;
        _programs = FragmentPrograms.Load();
    }

    public int PixelWidth => Raylib.GetScreenWidth();
    public int PixelHeight => Raylib.GetScreenHeight();

    public FontAtlasSet Fonts => _fonts;

    /// <summary>Call once per frame after BeginDrawing: state that raylib's own calls might have changed.</summary>
    public void BeginFrame()
    {
        // Mirrored transforms flip the winding of every triangle; nothing here is one-sided.
        Rlgl.DisableBackfaceCulling();
        // Every colour, glyph and picture is premultiplied: one blend mode for the whole frame, pictures
        // included, so nothing ever flushes the batch to switch it.
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Raylib.BeginShaderMode(_programs.Tint);
        _targetWidth = Raylib.GetScreenWidth();
        _targetHeight = Raylib.GetScreenHeight();
        _clips.Clear();
        _suspendDepth = 0;
        UpdateWanted();
        _frame++;
        Counts = default;
        if (_masksToMake.Count > 0 || _glyphsToMake.Count > 0) MakeAsked();
    }

    private void MakeAsked()
    {
        LiftClip();
        // The last frame's pages stay: what it drew is likely drawn again in this one.
        _atlas.MakeAsked(_masksToMake, _glyphsToMake, _fonts, _frame - 1);
        _masksToMake.Clear();
        _glyphsToMake.Clear();
        RestoreMain();
    }

    /// <summary>Call once per frame before EndDrawing.</summary>
    public void EndFrame()
    {
        SetScissor(null);
        _clips.Clear();
        _suspendDepth = 0;
        UpdateWanted();
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    // ---- shapes ----

    public void DrawShape(in Matrix3x2 toPixels, float width, float height, in ShapeStyle style)
    {
        if (width <= 0f || height <= 0f) return;
        if (style.Color.A <= 0f && (!style.Gradient || style.BottomColor.A <= 0f)) return;
        if (style.FillMethod != FillMethod.None && style.FillAmount <= 0f) return;

        if (OffScreen(toPixels, width, height)) return;
        float scaleX = new Vector2(toPixels.M11, toPixels.M12).Length();
        float scaleY = new Vector2(toPixels.M21, toPixels.M22).Length();
        float pixelWidth = width * scaleX, pixelHeight = height * scaleY;
        // Inside a picture the target is already offscreen; those are drawn once, so live costs nothing later.
        if (SharesTexture && !_inPicture)
        {
            if (TextureAtlas.SuitsMask(style, pixelWidth, pixelHeight))
            {
                if (TryMask(width, height, style, pixelWidth, pixelHeight, out var region))
                {
                    Counts.MaskShapes++;
                    DrawMask(toPixels, width, height, style, region);
                    return;
                }
            }
            // A fill cut suits no mask, the corners' one included: it stays live.
            else if (style.Kind == ShapeKind.RoundedRect && TryDrawSliced(toPixels, width, height, style, scaleX, scaleY))
            {
                Counts.SlicedShapes++;
                return;
            }
        }
        // The fringe reaches half a pixel past the box; bounds are in target pixels, an atlas picture's origin included.
        var bounds = PixelBounds(toPixels, width, height);
        bounds = new RectF(bounds.X + _clipOrigin.X - 1f, bounds.Y + _clipOrigin.Y - 1f, bounds.Width + 2f, bounds.Height + 2f);
        if (!ScissorForWholeDraw(bounds)) return;
        Counts.LiveShapes++;
        Tessellate(toPixels, width, height, style);
    }

    /// <summary>
    /// Whether shapes, glyphs and small pictures come from the shared texture; off, every shape is drawn as
    /// triangles, every glyph from its font atlas and every picture from a texture of its own.
    /// </summary>
    public bool SharesTexture { get; set; } = true;

    public TextureAtlas Atlas => _atlas;

    private bool TryMask(float width, float height, in ShapeStyle style, float pixelWidth, float pixelHeight, out TextureAtlas.Region region)
    {
        var key = TextureAtlas.KeyFor(width, height, style, pixelWidth, pixelHeight);
        if (_atlas.TryFindMask(key, _frame, out region)) return true;
        if (_atlas.WorthMaking(key, _frame) && !Asked(key)) _masksToMake.Add(new TextureAtlas.MaskRequest(key, width, height, style));
        return false;
    }

    private bool Asked(in TextureAtlas.MaskKey key)
    {
        foreach (var request in _masksToMake)
            if (request.Key.Equals(key)) return true;
        return false;
    }

    /// <summary>One quad over the box and the mask's margin, coloured top to bottom like the shape's gradient.</summary>
    private void DrawMask(in Matrix3x2 m, float width, float height, in ShapeStyle style, in TextureAtlas.Region region)
    {
        float marginX = TextureAtlas.Margin * width / region.BoxWidth, marginY = TextureAtlas.Margin * height / region.BoxHeight;
        float x0 = -marginX, x1 = width + marginX, y0 = -marginY, y1 = height + marginY;
        TextureAtlas.TexCoords(region, out float u0, out float v0, out float u1, out float v1);
        var top = ToPremultiplied(style.Color);
        var bottom = style.Gradient ? ToPremultiplied(style.BottomColor) : top;

        ScissorForCutDraw();
        Rlgl.CheckRenderBatchLimit(QuadVertexBudget);
        Rlgl.SetTexture(_atlas.TextureId);
        Rlgl.Begin(QuadsMode);
        Quad(m, x0, y0, x1, y1, u0, v0, u1, v1, top, bottom);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A rounded rectangle too large for a mask, from the mask of a small one with its corners (see
    /// <see cref="SlicedCorners"/>); false while that mask is not made yet, or where the corners are too large for one.
    /// </summary>
    private bool TryDrawSliced(in Matrix3x2 m, float width, float height, in ShapeStyle style, float scaleX, float scaleY)
    {
        if (!SlicedCorners.TryFit(width, height, style.CornerRadius, scaleX, scaleY, out var slices)) return false;
        float maskPixelWidth = slices.MaskWidth * scaleX, maskPixelHeight = slices.MaskHeight * scaleY;
        if (!TextureAtlas.SuitsMask(style, maskPixelWidth, maskPixelHeight)
            || !TryMask(slices.MaskWidth, slices.MaskHeight, style, maskPixelWidth, maskPixelHeight, out var region)) return false;
        float marginX = TextureAtlas.Margin * slices.MaskWidth / region.BoxWidth;
        float marginY = TextureAtlas.Margin * slices.MaskHeight / region.BoxHeight;
        var (x0, x1, x2, x3) = SlicedCorners.Cuts(width, slices.MaskWidth, marginX);
        var (y0, y1, y2, y3) = SlicedCorners.Cuts(height, slices.MaskHeight, marginY);
        TextureAtlas.TexCoords(region, out float u0, out float v0, out float u3, out float v3);
        // The mask's middle row and column are its straight edges: the parts between the corners stretch them.
        float um = (u0 + u3) * 0.5f, vm = (v0 + v3) * 0.5f;

        ScissorForCutDraw();
        Rlgl.CheckRenderBatchLimit(QuadVertexBudget * 9);
        Rlgl.SetTexture(_atlas.TextureId);
        Rlgl.Begin(QuadsMode);
        var top = ColourAt(style, y0, height);
        var upper = ColourAt(style, y1, height);
        var lower = ColourAt(style, y2, height);
        SliceRow(m, x0, x1, x2, x3, y0, y1, u0, um, u3, v0, vm, top, upper);
        if (y2 > y1) SliceRow(m, x0, x1, x2, x3, y1, y2, u0, um, u3, vm, vm, upper, lower);
        SliceRow(m, x0, x1, x2, x3, y2, y3, u0, um, u3, vm, v3, lower, ColourAt(style, y3, height));
        Rlgl.End();
        Rlgl.SetTexture(0);
        return true;
    }

    private void SliceRow(in Matrix3x2 m, float x0, float x1, float x2, float x3, float y0, float y1,
        float u0, float um, float u3, float v0, float v1, RayColor top, RayColor bottom)
    {
        Quad(m, x0, y0, x1, y1, u0, v0, um, v1, top, bottom);
        if (x2 > x1) Quad(m, x1, y0, x2, y1, um, v0, um, v1, top, bottom);
        Quad(m, x2, y0, x3, y1, um, v0, u3, v1, top, bottom);
    }

    /// <summary>The shape's colour at <paramref name="y"/> of its box, premultiplied: its gradient runs over the box, as drawn live.</summary>
    private static RayColor ColourAt(in ShapeStyle style, float y, float height) => style.Gradient
        ? ToPremultiplied(EngineColor.Lerp(style.Color, style.BottomColor, Math.Clamp(y / height, 0f, 1f)))
        : ToPremultiplied(style.Color);

    /// <summary>The shape as triangles: a fan (or a strip for rings) with its fringe, in target pixels.</summary>
    private void Tessellate(in Matrix3x2 toPixels, float width, float height, in ShapeStyle style)
    {
        float scaleX = new Vector2(toPixels.M11, toPixels.M12).Length();
        float scaleY = new Vector2(toPixels.M21, toPixels.M22).Length();
        var painter = new TrianglePainter(style, width, height, toPixels);

        if (style.Kind == ShapeKind.Ring)
        {
            DrawRing(ref painter, width, height, style, MathF.Max(width * scaleX, height * scaleY) * 0.5f);
        }
        else
        {
            Span<Vector2> outline = stackalloc Vector2[MaxOutline];
            int count = BuildOutline(outline, width, height, style, scaleX, scaleY);
            DrawFan(ref painter, new Vector2(width * 0.5f, height * 0.5f), outline[..count]);
        }
    }

    /// <summary>Whether the box lands wholly outside the target (flying cells, effects leaving the board).</summary>
    private bool OffScreen(in Matrix3x2 m, float width, float height)
    {
        var r = PixelBounds(m, width, height);
        return r.XMax < 0f || r.YMax < 0f || r.X > _targetWidth || r.Y > _targetHeight;
    }

    /// <summary>Axis-aligned target-pixel bounds of the box (0,0)-(W,H) under <paramref name="m"/>.</summary>
    internal static RectF PixelBounds(in Matrix3x2 m, float width, float height)
    {
        var a = new Vector2(m.M31, m.M32);
        var b = a + new Vector2(m.M11, m.M12) * width;
        var c = a + new Vector2(m.M21, m.M22) * height;
        var d = b + (c - a);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static void DrawFan(ref TrianglePainter painter, Vector2 centre, scoped ReadOnlySpan<Vector2> outline)
    {
        int n = outline.Length;
        if (n < 3) return;
        Span<Vector2> feather = stackalloc Vector2[MaxOutline];
        bool feathered = painter.Feathers && FeatherOffsets(painter.Matrix, outline, feather);
        painter.Begin(n * (feathered ? 6 : 2) + 2);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            if (!feathered) { painter.Wedge(centre, outline[i], outline[j]); continue; }
            var a = outline[i] - feather[i];
            var b = outline[j] - feather[j];
            painter.Wedge(centre, a, b);
            painter.Fringe(a, b, outline[i] + feather[i], outline[j] + feather[j]);
        }
        Rlgl.End();
    }

    private static void DrawRing(ref TrianglePainter painter, float width, float height, in ShapeStyle style, float pixelRadius)
    {
        float rx = width * 0.5f, ry = height * 0.5f;
        float thickness = Math.Clamp(style.Thickness, 0f, MathF.Min(rx, ry));
        if (thickness <= 0f) return;
        var centre = new Vector2(rx, ry);
        float sweep = style.FillMethod == FillMethod.Radial ? Math.Clamp(style.FillAmount, 0f, 1f) : 1f;
        bool closed = sweep >= 1f;
        int segments = Math.Clamp((int)MathF.Ceiling(CircleSegments(pixelRadius) * sweep), 2, MaxOutline - 1);
        int count = closed ? segments : segments + 1;
        Span<Vector2> outer = stackalloc Vector2[MaxOutline];
        Span<Vector2> inner = stackalloc Vector2[MaxOutline];
        // Angles run clockwise on screen from twelve o'clock, as a radial fill does.
        float step = sweep * MathF.Tau / segments;
        for (int i = 0; i < count; i++)
        {
            float angle = i * step;
            float sin = MathF.Sin(angle), cos = MathF.Cos(angle);
            outer[i] = centre + new Vector2(sin * rx, -cos * ry);
            inner[i] = centre + new Vector2(sin * (rx - thickness), -cos * (ry - thickness));
        }
        Span<Vector2> outerFeather = stackalloc Vector2[MaxOutline];
        Span<Vector2> innerFeather = stackalloc Vector2[MaxOutline];
        // A partial ring keeps hard edges: its ends would need fringes of their own.
        bool feathered = closed && painter.Feathers
            && FeatherOffsets(painter.Matrix, outer[..count], outerFeather)
            && FeatherOffsets(painter.Matrix, inner[..count], innerFeather);
        painter.Begin(segments * (feathered ? 6 : 2));
        for (int i = 0; i < segments; i++)
        {
            int j = closed ? (i + 1) % count : i + 1;
            if (!feathered)
            {
                painter.Triangle(outer[i], outer[j], inner[j]);
                painter.Triangle(outer[i], inner[j], inner[i]);
                continue;
            }
            // The inner edge's outside is towards the centre.
            var oi = outer[i] - outerFeather[i];
            var oj = outer[j] - outerFeather[j];
            var ii = inner[i] + innerFeather[i];
            var ij = inner[j] + innerFeather[j];
            painter.Triangle(oi, oj, ij);
            painter.Triangle(oi, ij, ii);
            painter.Fringe(oi, oj, outer[i] + outerFeather[i], outer[j] + outerFeather[j]);
            painter.Fringe(ii, ij, inner[i] - innerFeather[i], inner[j] - innerFeather[j]);
        }
        Rlgl.End();
    }

    /// <summary>
    /// For each corner of a closed outline (box frame), the box-frame offset that moves it half a pixel
    /// outwards on screen along its mitred normal. Drawing solid to the inset outline and fading to nothing
    /// at the outset one gives every edge a one-pixel ramp: anti-aliasing without multisampling.
    /// False when the transform collapses the shape.
    /// </summary>
    private static bool FeatherOffsets(in Matrix3x2 m, scoped ReadOnlySpan<Vector2> outline, Span<Vector2> offsets)
    {
        int n = outline.Length;
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (n < 3 || MathF.Abs(det) < 1e-9f) return false;
        // Signed area on screen decides which side of each edge is outside.
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = ToScreenVector(m, outline[i]);
            var q = ToScreenVector(m, outline[(i + 1) % n]);
            area += p.X * q.Y - q.X * p.Y;
        }
        float side = area >= 0f ? 1f : -1f;
        Vector2 previousNormal = EdgeNormal(m, outline[n - 1], outline[0], side, Vector2.Zero);
        for (int back = 2; previousNormal == Vector2.Zero && back <= n; back++)
            previousNormal = EdgeNormal(m, outline[n - back], outline[n - back + 1], side, Vector2.Zero);
        for (int i = 0; i < n; i++)
        {
            var normal = EdgeNormal(m, outline[i], outline[(i + 1) % n], side, previousNormal);
            var bisector = previousNormal + normal;
            float length = bisector.Length();
            bisector = length > 1e-4f ? bisector / length : normal;
            // Mitre for half a pixel, capped so sharp star points do not spike.
            float cos = MathF.Max(Vector2.Dot(bisector, normal), 0.5f);
            var screen = bisector * (0.5f / cos);
            // Back to the box frame through the inverse of the linear part.
            offsets[i] = new Vector2(m.M22 * screen.X - m.M21 * screen.Y, -m.M12 * screen.X + m.M11 * screen.Y) / det;
            previousNormal = normal;
        }
        return true;
    }

    private static Vector2 ToScreenVector(in Matrix3x2 m, Vector2 v) => new(m.M11 * v.X + m.M21 * v.Y, m.M12 * v.X + m.M22 * v.Y);

    private static Vector2 EdgeNormal(in Matrix3x2 m, Vector2 from, Vector2 to, float side, Vector2 fallback)
    {
        var edge = ToScreenVector(m, to - from);
        float length = edge.Length();
        return length < 1e-4f ? fallback : new Vector2(edge.Y, -edge.X) * (side / length);
    }

    internal static int BuildOutline(Span<Vector2> points, float width, float height, in ShapeStyle style, float scaleX, float scaleY)
    {
        float rx = width * 0.5f, ry = height * 0.5f;
        switch (style.Kind)
        {
            case ShapeKind.RoundedRect when style.CornerRadius > 0f:
            {
                float radius = MathF.Min(style.CornerRadius, MathF.Min(rx, ry));
                int perCorner = Math.Clamp((int)MathF.Ceiling(CircleSegments(radius * MathF.Max(scaleX, scaleY)) / 4f), 2, 32);
                int count = 0;
                // Corners clockwise on screen from the top-right one; centres inset by the radius.
                count = AddArc(points, count, new Vector2(width - radius, radius), radius, -90f, perCorner);
                count = AddArc(points, count, new Vector2(width - radius, height - radius), radius, 0f, perCorner);
                count = AddArc(points, count, new Vector2(radius, height - radius), radius, 90f, perCorner);
                count = AddArc(points, count, new Vector2(radius, radius), radius, 180f, perCorner);
                return WithoutRepeats(points, count);
            }
            case ShapeKind.Ellipse:
            {
                int segments = Math.Min(points.Length, CircleSegments(MathF.Max(rx * scaleX, ry * scaleY)));
                for (int i = 0; i < segments; i++)
                {
                    float angle = i * MathF.Tau / segments;
                    points[i] = new Vector2(rx + MathF.Cos(angle) * rx, ry + MathF.Sin(angle) * ry);
                }
                return segments;
            }
            case ShapeKind.Polygon:
            {
                int corners = Math.Clamp(style.Points, 3, points.Length / 2);
                bool star = style.InnerRatio < 1f;
                int count = star ? corners * 2 : corners;
                float inner = Math.Clamp(style.InnerRatio, 0f, 1f);
                for (int i = 0; i < count; i++)
                {
                    // StartAngle is counter-clockwise from the right, in the y-up design sense.
                    float degrees = style.StartAngle + i * 360f / count;
                    float radians = degrees * MathF.PI / 180f;
                    float r = star && (i & 1) == 1 ? inner : 1f;
                    points[i] = new Vector2(rx + MathF.Cos(radians) * rx * r, ry - MathF.Sin(radians) * ry * r);
                }
                return count;
            }
            default:
                points[0] = new Vector2(0f, 0f);
                points[1] = new Vector2(width, 0f);
                points[2] = new Vector2(width, height);
                points[3] = new Vector2(0f, height);
                return 4;
        }
    }

    /// <summary>
    /// Drops outline points that repeat the one before (a pill's corners meet where its straight sides have no
    /// length). A repeated point has no edge of its own to feather along, so its wedge came out as a sliver
    /// from the centre that a translucent shape showed as a bright line.
    /// </summary>
    internal static int WithoutRepeats(Span<Vector2> points, int count)
    {
        const float Same = 1e-3f;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            if (kept > 0 && Vector2.DistanceSquared(points[i], points[kept - 1]) < Same * Same) continue;
            points[kept++] = points[i];
        }
        while (kept > 3 && Vector2.DistanceSquared(points[kept - 1], points[0]) < Same * Same) kept--;
        return kept;
    }

    private static int AddArc(Span<Vector2> points, int count, Vector2 centre, float radius, float fromDegrees, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float radians = (fromDegrees + 90f * i / segments) * MathF.PI / 180f;
            points[count++] = centre + new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * radius;
        }
        return count;
    }

    /// <summary>
    /// Segments for a full circle of this many pixels radius: chord error stays near half a pixel, which
    /// the edge fringe hides; finer outlines only cost vertices and rasteriser time.
    /// </summary>
    internal static int CircleSegments(float pixelRadius)
    {
        if (pixelRadius <= 2f) return 8;
        float step = 2f * MathF.Acos(MathF.Max(-1f, 1f - 0.5f / pixelRadius));
        return Math.Clamp((int)MathF.Ceiling(MathF.Tau / step), 8, 96);
    }

    private static void PushMatrix(in Matrix3x2 m)
    {
        // rlgl takes a column-major 4x4: x' = m0 x + m4 y + m12, y' = m1 x + m5 y + m13.
        float* f = stackalloc float[16];
        f[0] = m.M11; f[1] = m.M12; f[2] = 0f; f[3] = 0f;
        f[4] = m.M21; f[5] = m.M22; f[6] = 0f; f[7] = 0f;
        f[8] = 0f; f[9] = 0f; f[10] = 1f; f[11] = 0f;
        f[12] = m.M31; f[13] = m.M32; f[14] = 0f; f[15] = 1f;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(f);
    }

    internal static RayColor ToRay(in EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>The colour with its channels multiplied by its opacity, as every draw here submits it.</summary>
    private static RayColor ToPremultiplied(in EngineColor c) => Premultiplied(c.R8, c.G8, c.B8, c.A8);

    internal static RayColor Premultiplied(byte r, byte g, byte b, int a) =>
        new((byte)((r * a + 127) / 255), (byte)((g * a + 127) / 255), (byte)((b * a + 127) / 255), (byte)a);

    public void Dispose()
    {
        foreach (var target in _pictures.Values) Raylib.UnloadRenderTexture(target);
        _pictures.Clear();
        foreach (var target in _spareTextures) Raylib.UnloadRenderTexture(target);
        _spareTextures.Clear();
        _atlas.Dispose();
        _fonts.Dispose();
        _programs.Dispose();
    }
}
