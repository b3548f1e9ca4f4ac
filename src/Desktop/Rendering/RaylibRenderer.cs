using System.Numerics;
using Numbloom.Engine;
using Raylib_cs;
using EngineColor = Numbloom.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Executes <see cref="IRenderer"/> calls with raylib. Most of a frame samples one texture (see
/// <see cref="TextureAtlas"/>): shapes come from coverage masks tinted per vertex, glyphs from copies of the
/// font's atlases, small pictures from regions of it, so the frame is a few draw calls. Shapes that do not
/// suit a mask (large ones, fill cuts, one-frame sizes) are built as triangles here (a fan from the centre,
/// or a strip for rings) in the box's own frame and transformed to target pixels, with colours per vertex:
/// gradients, fill amounts that clip any shape, and a one-pixel fading fringe on every edge that
/// anti-aliases without multisampling; masks are rasterised the same way. Colour is premultiplied
/// throughout. Pictures are made at the size asked for (the scene renderer asks for twice the pixels they
/// cover) and drawn with bilinear filtering; large ones get a texture of their own. Nothing allocates per draw.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, ITextMeasurer, IDisposable
{
    private const int MaxOutline = 272;
    private const int TrianglesMode = 0x0004;
    private const int QuadsMode = 0x0007;

    private readonly FontAtlasSet _fonts;
    private readonly Dictionary<int, RenderTexture2D> _pictures = new();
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
    private readonly TextureAtlas.RasteriseMask _rasteriseMask;
    private long _frame;

    public RaylibRenderer(FontAtlasSet fonts)
    {
        _fonts = fonts;
        _rasteriseMask = Tessellate;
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
        _targetWidth = Raylib.GetScreenWidth();
        _targetHeight = Raylib.GetScreenHeight();
        _clips.Clear();
        _suspendDepth = 0;
        _frame++;
    }

    /// <summary>Call once per frame before EndDrawing.</summary>
    public void EndFrame()
    {
        if (_clips.Count > 0 && _suspendDepth == 0) Raylib.EndScissorMode();
        _clips.Clear();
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
        if (SharesTexture && !_inPicture && TextureAtlas.SuitsMask(style, pixelWidth, pixelHeight)
            && TryMask(width, height, style, pixelWidth, pixelHeight, out var region))
        {
            DrawMask(toPixels, width, height, style, region);
            return;
        }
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
        if (_atlas.TryFindMask(key, out region)) return true;
        if (!_atlas.WorthMaking(key, _frame)) return false;
        // Making a mask switches the target: the window's clip must not cut it, and comes back after.
        LiftClip();
        bool made = _atlas.TryMakeMask(key, width, height, style, _frame, _rasteriseMask, out region);
        RestoreMain();
        return made;
    }

    /// <summary>One quad over the box and the mask's margin, coloured top to bottom like the shape's gradient.</summary>
    private void DrawMask(in Matrix3x2 m, float width, float height, in ShapeStyle style, in TextureAtlas.Region region)
    {
        float marginX = TextureAtlas.Margin * width / region.BoxWidth, marginY = TextureAtlas.Margin * height / region.BoxHeight;
        float x0 = -marginX, x1 = width + marginX, y0 = -marginY, y1 = height + marginY;
        TextureAtlas.TexCoords(region, out float u0, out float v0, out float u1, out float v1);
        var top = ToPremultiplied(style.Color);
        var bottom = style.Gradient ? ToPremultiplied(style.BottomColor) : top;

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(_atlas.TextureId);
        Rlgl.Begin(QuadsMode);
        Quad(m, x0, y0, x1, y1, u0, v0, u1, v1, top, bottom);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The four corners of a textured box (local frame), top edge in one colour and bottom in another.</summary>
    private static void Quad(in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1,
        RayColor top, RayColor bottom)
    {
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(u0, v0); Vertex(m, x0, y0);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(u0, v1); Vertex(m, x0, y1);
        Rlgl.TexCoord2f(u1, v1); Vertex(m, x1, y1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(u1, v0); Vertex(m, x1, y0);
    }

    private static void Vertex(in Matrix3x2 m, float x, float y) =>
        Rlgl.Vertex2f(m.M11 * x + m.M21 * y + m.M31, m.M12 * x + m.M22 * y + m.M32);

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

    private static int BuildOutline(Span<Vector2> points, float width, float height, in ShapeStyle style, float scaleX, float scaleY)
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
                return count;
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

    /// <summary>
    /// Emits triangles given in the box frame, in target pixels: colours follow the vertical gradient, the
    /// fill amount clips (a half-plane for linear fills, an angular sweep for radial ones), and fringes fade
    /// the edges out. A vertex carries its opacity factor in Z.
    /// </summary>
    private ref struct TrianglePainter
    {
        private readonly EngineColor _top;
        private readonly EngineColor _bottom;
        private readonly float _height;
        private readonly FillMethod _fill;
        private readonly float _cut;
        private readonly float _sweep;
        private readonly Vector2 _centre;

        public TrianglePainter(in ShapeStyle style, float width, float height, in Matrix3x2 toPixels)
        {
            _top = style.Color;
            _bottom = style.Gradient ? style.BottomColor : style.Color;
            _height = height;
            _fill = style.FillAmount >= 1f ? FillMethod.None : style.FillMethod;
            float amount = Math.Clamp(style.FillAmount, 0f, 1f);
            // Horizontal fills grow from the left, vertical ones from the bottom.
            _cut = _fill == FillMethod.Horizontal ? width * amount : height * (1f - amount);
            _sweep = amount * MathF.Tau;
            _centre = new Vector2(width * 0.5f, height * 0.5f);
            Matrix = toPixels;
        }

        public Matrix3x2 Matrix { get; }

        /// <summary>Radial sweeps cut fringes at angles that are not worth the trouble: they keep hard edges.</summary>
        public bool Feathers => _fill != FillMethod.Radial;

        public void Begin(int triangleBudget)
        {
            // Clipping can split one triangle into two.
            Rlgl.CheckRenderBatchLimit(triangleBudget * 6 + 6);
            Rlgl.Begin(TrianglesMode);
        }

        /// <summary>A triangle from the shape's centre to an outline edge.</summary>
        public void Wedge(Vector2 centre, Vector2 a, Vector2 b)
        {
            if (_fill != FillMethod.Radial) { Triangle(centre, a, b); return; }
            float angleA = SweepAngle(a), angleB = SweepAngle(b);
            if (angleB < angleA)
            {
                // The edge crosses twelve o'clock: split it there.
                var split = CrossingAt(a, b, 0f);
                SweepPart(centre, a, split, angleA, MathF.Tau);
                SweepPart(centre, split, b, 0f, angleB);
            }
            else SweepPart(centre, a, b, angleA, angleB);
        }

        /// <summary>The band from an edge (a, b) out to (outerA, outerB), fading from solid to clear.</summary>
        public void Fringe(Vector2 a, Vector2 b, Vector2 outerA, Vector2 outerB)
        {
            var solidA = new Vector3(a, 1f);
            var solidB = new Vector3(b, 1f);
            var clearA = new Vector3(outerA, 0f);
            var clearB = new Vector3(outerB, 0f);
            Triangle(solidA, clearA, clearB);
            Triangle(solidA, clearB, solidB);
        }

        private void SweepPart(Vector2 centre, Vector2 a, Vector2 b, float angleA, float angleB)
        {
            if (angleA >= _sweep) return;
            if (angleB <= _sweep) { Emit(new Vector3(centre, 1f), new Vector3(a, 1f), new Vector3(b, 1f)); return; }
            Emit(new Vector3(centre, 1f), new Vector3(a, 1f), new Vector3(CrossingAt(a, b, _sweep), 1f));
        }

        /// <summary>Clockwise on screen from twelve o'clock, 0..2π.</summary>
        private float SweepAngle(Vector2 p)
        {
            var d = p - _centre;
            float angle = MathF.Atan2(d.X, -d.Y);
            return angle < 0f ? angle + MathF.Tau : angle;
        }

        private Vector2 CrossingAt(Vector2 a, Vector2 b, float sweepAngle)
        {
            var direction = new Vector2(MathF.Sin(sweepAngle), -MathF.Cos(sweepAngle));
            var edge = b - a;
            float denominator = direction.X * edge.Y - direction.Y * edge.X;
            if (MathF.Abs(denominator) < 1e-6f) return a;
            var toA = a - _centre;
            float t = (direction.Y * toA.X - direction.X * toA.Y) / denominator;
            return a + edge * Math.Clamp(t, 0f, 1f);
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c) => Triangle(new Vector3(a, 1f), new Vector3(b, 1f), new Vector3(c, 1f));

        private void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            if (_fill is FillMethod.None or FillMethod.Radial) { Emit(a, b, c); return; }
            // Keep the side a linear fill shows: x <= cut, or y >= cut.
            float da = Keep(a), db = Keep(b), dc = Keep(c);
            int inside = (da >= 0f ? 1 : 0) + (db >= 0f ? 1 : 0) + (dc >= 0f ? 1 : 0);
            if (inside == 0) return;
            if (inside == 3) { Emit(a, b, c); return; }
            // Rotate so that the lone vertex (inside or outside) comes first.
            if ((da >= 0f) == (db >= 0f)) { (a, b, c) = (c, a, b); (da, db, dc) = (dc, da, db); }
            else if ((da >= 0f) == (dc >= 0f)) { (a, b, c) = (b, c, a); (da, db, dc) = (db, dc, da); }
            var ab = Vector3.Lerp(a, b, da / (da - db));
            var ac = Vector3.Lerp(a, c, da / (da - dc));
            if (inside == 1) Emit(a, ab, ac);
            else { Emit(ab, b, c); Emit(ab, c, ac); }
        }

        private float Keep(Vector3 p) => _fill == FillMethod.Horizontal ? _cut - p.X : p.Y - _cut;

        private void Emit(Vector3 a, Vector3 b, Vector3 c)
        {
            Vertex(a);
            Vertex(b);
            Vertex(c);
        }

        private void Vertex(Vector3 p)
        {
            var c = EngineColor.Lerp(_top, _bottom, Math.Clamp(p.Y / _height, 0f, 1f));
            var premultiplied = Premultiplied(c.R8, c.G8, c.B8, (int)MathF.Round(c.A8 * p.Z));
            Rlgl.Color4ub(premultiplied.R, premultiplied.G, premultiplied.B, premultiplied.A);
            var m = Matrix;
            Rlgl.Vertex2f(m.M11 * p.X + m.M21 * p.Y + m.M31, m.M12 * p.X + m.M22 * p.Y + m.M32);
        }
    }

    // ---- text ----

    public void DrawText(in Matrix3x2 toPixels, ReadOnlySpan<char> text, float fontSize, EngineColor color)
    {
        if (text.IsEmpty || fontSize <= 0f || color.A <= 0f) return;
        float pixelSize = fontSize * new Vector2(toPixels.M21, toPixels.M22).Length();
        var atlas = _fonts.AtlasFor(pixelSize);
        var tint = ToPremultiplied(color);

        // Axis-aligned text lands on whole pixels, so bilinear sampling keeps the glyphs sharp.
        var m = toPixels;
        bool axisAligned = m.M12 == 0f && m.M21 == 0f && m.M11 > 0f && m.M22 > 0f;
        if (axisAligned)
        {
            m.M31 = MathF.Round(m.M31);
            m.M32 = MathF.Round(m.M32 + _fonts.TopOffset(fontSize) * m.M22) - _fonts.TopOffset(fontSize) * m.M22;
        }
        // Inside a picture the glyphs come from the font's own atlas: the shared texture may be the target.
        bool shared = SharesTexture && !_inPicture && PrepareGlyphs(text, atlas.Font);
        if (!shared) PushMatrix(m);
        else
        {
            Rlgl.CheckRenderBatchLimit(4 * text.Length);
            Rlgl.SetTexture(_atlas.TextureId);
            Rlgl.Begin(QuadsMode);
        }
        float x = 0f, y = _fonts.TopOffset(fontSize);
        float fontScale = fontSize / atlas.Font.BaseSize;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = FontAtlasSet.NextCodepoint(text, ref i);
            if (!FontAtlasSet.IsBlank(codepoint))
            {
                float drawX = axisAligned ? MathF.Round(x * m.M11) / m.M11 : x;
                if (!shared) Raylib.DrawTextCodepoint(atlas.Font, codepoint, new Vector2(drawX, y), fontSize, tint);
                else if (_atlas.TryFindGlyph(new TextureAtlas.GlyphKey(atlas.Font.BaseSize, codepoint), out var glyph))
                    GlyphQuad(m, glyph, drawX, y, fontScale, tint);
                else
                {
                    // Left out of a full texture: this one glyph comes from the font's atlas.
                    Rlgl.End();
                    PushMatrix(m);
                    Raylib.DrawTextCodepoint(atlas.Font, codepoint, new Vector2(drawX, y), fontSize, tint);
                    Rlgl.PopMatrix();
                    Rlgl.SetTexture(_atlas.TextureId);
                    Rlgl.Begin(QuadsMode);
                }
            }
            x += _fonts.Advance(codepoint) * fontSize;
        }
        if (!shared) Rlgl.PopMatrix();
        else
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    /// <summary>Makes sure the shared texture holds the text's glyphs; false when there is none.</summary>
    private bool PrepareGlyphs(ReadOnlySpan<char> text, in Font font)
    {
        if (font.Recs == null || font.Glyphs == null) return false;
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = FontAtlasSet.NextCodepoint(text, ref i);
            if (FontAtlasSet.IsBlank(codepoint) || _atlas.TryFindGlyph(new TextureAtlas.GlyphKey(font.BaseSize, codepoint), out _)) continue;
            LiftClip();
            _atlas.MakeGlyphs(text, font, _frame);
            RestoreMain();
            break;
        }
        return _atlas.TextureId != 0;
    }

    /// <summary>One glyph's padded box at the pen position (text units), as raylib places it.</summary>
    private static void GlyphQuad(in Matrix3x2 m, in TextureAtlas.Glyph glyph, float penX, float penY, float fontScale, RayColor tint)
    {
        float x0 = penX + glyph.OffsetX * fontScale, y0 = penY + glyph.OffsetY * fontScale;
        float x1 = x0 + glyph.Region.Width * fontScale, y1 = y0 + glyph.Region.Height * fontScale;
        TextureAtlas.TexCoords(glyph.Region, out float u0, out float v0, out float u1, out float v1);
        Quad(m, x0, y0, x1, y1, u0, v0, u1, v1, tint, tint);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => _fonts.MeasureWidth(text, fontSize);

    public float LineHeight(float fontSize) => _fonts.LineHeight(fontSize);

    // ---- clipping ----

    public void PushClip(RectF pixelRect)
    {
        var clip = _clips.Count > 0 ? _clips.Peek().Intersect(pixelRect) : pixelRect;
        _clips.Push(clip);
        if (_suspendDepth == 0) ApplyScissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_suspendDepth > 0) return;
        if (_clips.Count > 0) ApplyScissor(_clips.Peek());
        else RemoveScissor();
    }

    public void SuspendClip()
    {
        if (_suspendDepth++ == 0 && _clips.Count > 0) RemoveScissor();
    }

    public void ResumeClip()
    {
        if (_suspendDepth == 0) return;
        if (--_suspendDepth == 0 && _clips.Count > 0) ApplyScissor(_clips.Peek());
    }

    /// <summary>Lifts every clip while the shared texture is drawn into; <see cref="RestoreMain"/> puts it back.</summary>
    private void LiftClip()
    {
        if ((_clips.Count > 0 && _suspendDepth == 0) || _baseClip != null) Raylib.EndScissorMode();
    }

    /// <summary>After drawing into another texture: the main target again (window or kept frame), with its clip.</summary>
    private void RestoreMain()
    {
        if (_mainTarget.Id != 0)
        {
            Raylib.BeginTextureMode(_mainTarget);
            Rlgl.DisableBackfaceCulling();
        }
        if (_clips.Count > 0 && _suspendDepth == 0) ApplyScissor(_clips.Peek());
        else RemoveScissor();
    }

    /// <summary>Clips to a rectangle given in the item's pixels, inside the base clip.</summary>
    private void ApplyScissor(RectF r)
    {
        r = new RectF(r.X + _clipOrigin.X, r.Y + _clipOrigin.Y, r.Width, r.Height);
        if (_baseClip is { } floor) r = r.Intersect(floor);
        Scissor(r);
    }

    /// <summary>No clip of an item's left: only the base clip, if any.</summary>
    private void RemoveScissor()
    {
        if (_baseClip is { } floor) Scissor(floor);
        else Raylib.EndScissorMode();
    }

    private static void Scissor(RectF r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- kept frames ----

    /// <summary>
    /// Starts drawing into <paramref name="target"/> (the window's size) instead of the window, only inside
    /// <paramref name="changed"/>, which is cleared to <paramref name="background"/> first.
    /// </summary>
    public void BeginKeptFrame(RenderTexture2D target, RectF changed, EngineColor background)
    {
        _mainTarget = target;
        Raylib.BeginTextureMode(target);
        Rlgl.DisableBackfaceCulling();
        _baseClip = changed;
        RemoveScissor();
        Raylib.ClearBackground(ToRay(background));
    }

    public void EndKeptFrame()
    {
        Raylib.EndScissorMode();
        _baseClip = null;
        _clips.Clear();
        _suspendDepth = 0;
        Raylib.EndTextureMode();
        _mainTarget = default;
    }

    /// <summary>
    /// Shows a kept frame over the whole window: a framebuffer copy, which a software rasteriser does as a
    /// plain memory copy rather than a textured, blended quad over every pixel.
    /// </summary>
    public void DrawKeptFrame(RenderTexture2D target)
    {
        const int readFramebuffer = 0x8CA8, drawFramebuffer = 0x8CA9, colourBuffer = 0x4000, framebuffer = 0x8D40;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(readFramebuffer, target.Id);
        Rlgl.BindFramebuffer(drawFramebuffer, 0);
        int width = target.Texture.Width, height = target.Texture.Height;
        // Both are stored bottom-up: the copy keeps rows where they are.
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, colourBuffer);
        Rlgl.BindFramebuffer(framebuffer, 0);
    }

    // The binding of this raylib version declares it without its parameters.
    [System.Runtime.InteropServices.DllImport(Rlgl.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    // ---- pictures ----

    public bool BeginPicture(int id, int pixelWidth, int pixelHeight)
    {
        if (_inPicture || pixelWidth <= 0 || pixelHeight <= 0) return false;
        // Small pictures go to the shared texture; the window's clip is lifted first, as any draw into it needs.
        LiftClip();
        TextureAtlas.Region region = default, space = default;
        bool shared = SharesTexture && TextureAtlas.SuitsPicture(pixelWidth, pixelHeight)
            && _atlas.TryPlacePicture(id, pixelWidth, pixelHeight, _frame, out region, out space);
        RenderTexture2D target = default;
        if (shared) ReleaseOwnTexture(id);
        else if (!TryOwnTexture(id, pixelWidth, pixelHeight, out target))
        {
            RestoreMain();
            return false;
        }

        // The window's clips do not apply inside the picture; they come back with EndPicture.
        (_clips, _outerClips) = (_outerClips, _clips);
        _outerSuspendDepth = _suspendDepth;
        _suspendDepth = 0;
        _clips.Clear();
        (_outerBaseClip, _outerClipOrigin) = (_baseClip, _clipOrigin);
        _baseClip = null;
        _clipOrigin = Vector2.Zero;

        Raylib.BeginTextureMode(shared ? _atlas.Target : target);
        Rlgl.DisableBackfaceCulling();
        if (shared)
        {
            // Its own region only: cleared, clipped to, and its origin at the region's corner.
            _pictureInAtlas = true;
            Scissor(new RectF(space.X, space.Y, space.Width, space.Height));
            Raylib.ClearBackground(new RayColor(0, 0, 0, 0));
            _baseClip = new RectF(region.X, region.Y, region.Width, region.Height);
            _clipOrigin = new Vector2(region.X, region.Y);
            RemoveScissor();
            Rlgl.PushMatrix();
            Rlgl.Translatef(region.X, region.Y, 0f);
        }
        else Raylib.ClearBackground(new RayColor(0, 0, 0, 0));
        _inPicture = true;
        _targetWidth = pixelWidth;
        _targetHeight = pixelHeight;
        return true;
    }

    private bool TryOwnTexture(int id, int pixelWidth, int pixelHeight, out RenderTexture2D target)
    {
        _atlas.ForgetPicture(id);
        if (_pictures.TryGetValue(id, out target) && target.Texture.Width == pixelWidth && target.Texture.Height == pixelHeight) return true;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = ColourTarget.Load(pixelWidth, pixelHeight);
        if (target.Id == 0 || target.Texture.Id == 0)
        {
            _pictures.Remove(id);
            return false;
        }
        // Pictures are made at twice the pixels they cover: bilinear sampling averages them down smoothly.
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _pictures[id] = target;
        return true;
    }

    private void ReleaseOwnTexture(int id)
    {
        if (_pictures.Remove(id, out var target)) Raylib.UnloadRenderTexture(target);
    }

    public void EndPicture()
    {
        if (!_inPicture) return;
        if (_pictureInAtlas)
        {
            Rlgl.PopMatrix();
            _pictureInAtlas = false;
        }
        Raylib.EndScissorMode();
        _clips.Clear();
        Raylib.EndTextureMode();
        _inPicture = false;
        (_clips, _outerClips) = (_outerClips, _clips);
        _suspendDepth = _outerSuspendDepth;
        (_baseClip, _clipOrigin) = (_outerBaseClip, _outerClipOrigin);
        _targetWidth = Raylib.GetScreenWidth();
        _targetHeight = Raylib.GetScreenHeight();
        RestoreMain();
    }

    public bool HasPicture(int id) => _atlas.TryFindPicture(id, out _) || _pictures.ContainsKey(id);

    public void DrawPicture(int id, in Matrix3x2 toPixels, float width, float height, float opacity)
    {
        if (opacity <= 0f || width <= 0f || height <= 0f || OffScreen(toPixels, width, height)) return;
        float u0, v0, u1, v1;
        uint texture;
        if (_atlas.TryFindPicture(id, out var region))
        {
            TextureAtlas.TexCoords(region, out u0, out v0, out u1, out v1);
            texture = _atlas.TextureId;
        }
        else if (_pictures.TryGetValue(id, out var target))
        {
            // Render textures hold their rows bottom-up.
            (u0, v0, u1, v1) = (0f, 1f, 1f, 0f);
            texture = target.Texture.Id;
        }
        else return;
        byte a = (byte)Math.Clamp((int)MathF.Round(opacity * 255f), 0, 255);
        var tint = new RayColor(a, a, a, a);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(QuadsMode);
        Quad(toPixels, 0f, 0f, width, height, u0, v0, u1, v1, tint, tint);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void ReleasePicture(int id)
    {
        _atlas.ForgetPicture(id);
        ReleaseOwnTexture(id);
    }

    internal static RayColor ToRay(in EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>The colour with its channels multiplied by its opacity, as every draw here submits it.</summary>
    private static RayColor ToPremultiplied(in EngineColor c) => Premultiplied(c.R8, c.G8, c.B8, c.A8);

    private static RayColor Premultiplied(byte r, byte g, byte b, int a) =>
        new((byte)((r * a + 127) / 255), (byte)((g * a + 127) / 255), (byte)((b * a + 127) / 255), (byte)a);

    public void Dispose()
    {
        foreach (var target in _pictures.Values) Raylib.UnloadRenderTexture(target);
        _pictures.Clear();
        _atlas.Dispose();
        _fonts.Dispose();
    }
}
