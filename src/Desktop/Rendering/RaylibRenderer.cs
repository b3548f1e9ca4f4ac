using System.Numerics;
using Numbloom.Engine;
using Raylib_cs;
using EngineColor = Numbloom.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Executes <see cref="IRenderer"/> calls with raylib. Each call pushes its box-to-pixels matrix on rlgl's
/// stack and emits the shape in the box's own frame, so rotation and scale come for free. Shapes are
/// built as triangles here (a fan from the centre, or a strip for rings) with colours per vertex, which
/// gives gradients on every shape and lets fill amounts clip any of them. Nothing allocates per draw.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, ITextMeasurer, IDisposable
{
    private const int MaxOutline = 272;
    private const int TrianglesMode = 0x0004;

    private readonly FontAtlasSet _fonts;
    private readonly Stack<RectF> _clips = new();
    private int _suspendDepth;

    public RaylibRenderer(FontAtlasSet fonts) => _fonts = fonts;

    public int PixelWidth => Raylib.GetScreenWidth();
    public int PixelHeight => Raylib.GetScreenHeight();

    public FontAtlasSet Fonts => _fonts;

    /// <summary>Call once per frame after BeginDrawing: state that raylib's own calls might have changed.</summary>
    public void BeginFrame()
    {
        // Mirrored transforms flip the winding of every triangle; nothing here is one-sided.
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        _suspendDepth = 0;
    }

    /// <summary>Call once per frame before EndDrawing.</summary>
    public void EndFrame()
    {
        if (_clips.Count > 0 && _suspendDepth == 0) Raylib.EndScissorMode();
        _clips.Clear();
    }

    // ---- shapes ----

    public void DrawShape(in Matrix3x2 toPixels, float width, float height, in ShapeStyle style)
    {
        if (width <= 0f || height <= 0f) return;
        if (style.Color.A <= 0f && (!style.Gradient || style.BottomColor.A <= 0f)) return;
        if (style.FillMethod != FillMethod.None && style.FillAmount <= 0f) return;

        float scaleX = new Vector2(toPixels.M11, toPixels.M12).Length();
        float scaleY = new Vector2(toPixels.M21, toPixels.M22).Length();
        var painter = new TrianglePainter(style, width, height);

        PushMatrix(toPixels);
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
        Rlgl.PopMatrix();
    }

    private static void DrawFan(ref TrianglePainter painter, Vector2 centre, scoped ReadOnlySpan<Vector2> outline)
    {
        int n = outline.Length;
        if (n < 3) return;
        painter.Begin(n * 2 + 2);
        for (int i = 0; i < n; i++) painter.Wedge(centre, outline[i], outline[(i + 1) % n]);
        Rlgl.End();
    }

    private static void DrawRing(ref TrianglePainter painter, float width, float height, in ShapeStyle style, float pixelRadius)
    {
        float rx = width * 0.5f, ry = height * 0.5f;
        float thickness = Math.Clamp(style.Thickness, 0f, MathF.Min(rx, ry));
        if (thickness <= 0f) return;
        var centre = new Vector2(rx, ry);
        float sweep = style.FillMethod == FillMethod.Radial ? style.FillAmount : 1f;
        int segments = Math.Max(2, (int)MathF.Ceiling(CircleSegments(pixelRadius) * sweep));
        painter.Begin(segments * 2);
        // Angles run clockwise on screen from twelve o'clock, as a radial fill does.
        float step = sweep * MathF.Tau / segments;
        Vector2 outerPrev = default, innerPrev = default;
        for (int i = 0; i <= segments; i++)
        {
            float angle = i * step;
            float sin = MathF.Sin(angle), cos = MathF.Cos(angle);
            var outer = centre + new Vector2(sin * rx, -cos * ry);
            var inner = centre + new Vector2(sin * (rx - thickness), -cos * (ry - thickness));
            if (i > 0)
            {
                painter.Triangle(outerPrev, outer, inner);
                painter.Triangle(outerPrev, inner, innerPrev);
            }
            outerPrev = outer;
            innerPrev = inner;
        }
        Rlgl.End();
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

    /// <summary>Segments for a full circle of this many pixels radius: chord error stays near a quarter pixel.</summary>
    internal static int CircleSegments(float pixelRadius)
    {
        if (pixelRadius <= 1f) return 12;
        float step = 2f * MathF.Acos(MathF.Max(-1f, 1f - 0.25f / pixelRadius));
        return Math.Clamp((int)MathF.Ceiling(MathF.Tau / step), 12, 128);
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
    /// Emits triangles in the box frame: colours follow the vertical gradient, and the fill amount clips
    /// (a half-plane for linear fills, an angular sweep for radial ones).
    /// </summary>
    private ref struct TrianglePainter
    {
        private readonly EngineColor _top;
        private readonly EngineColor _bottom;
        private readonly bool _gradient;
        private readonly float _height;
        private readonly FillMethod _fill;
        private readonly float _cut;
        private readonly float _sweep;
        private readonly Vector2 _centre;

        public TrianglePainter(in ShapeStyle style, float width, float height)
        {
            _top = style.Color;
            _bottom = style.Gradient ? style.BottomColor : style.Color;
            _gradient = style.Gradient && style.BottomColor != style.Color;
            _height = height;
            _fill = style.FillAmount >= 1f ? FillMethod.None : style.FillMethod;
            float amount = Math.Clamp(style.FillAmount, 0f, 1f);
            // Horizontal fills grow from the left, vertical ones from the bottom.
            _cut = _fill == FillMethod.Horizontal ? width * amount : height * (1f - amount);
            _sweep = amount * MathF.Tau;
            _centre = new Vector2(width * 0.5f, height * 0.5f);
        }

        public void Begin(int triangleBudget)
        {
            // Clipping can split one triangle into two.
            Rlgl.CheckRenderBatchLimit(triangleBudget * 6 + 6);
            Rlgl.Begin(TrianglesMode);
            if (!_gradient) SetColor(_top);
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

        private void SweepPart(Vector2 centre, Vector2 a, Vector2 b, float angleA, float angleB)
        {
            if (angleA >= _sweep) return;
            if (angleB <= _sweep) { Emit(centre, a, b); return; }
            Emit(centre, a, CrossingAt(a, b, _sweep));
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

        public void Triangle(Vector2 a, Vector2 b, Vector2 c)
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
            var ab = Vector2.Lerp(a, b, da / (da - db));
            var ac = Vector2.Lerp(a, c, da / (da - dc));
            if (inside == 1) Emit(a, ab, ac);
            else { Emit(ab, b, c); Emit(ab, c, ac); }
        }

        private float Keep(Vector2 p) => _fill == FillMethod.Horizontal ? _cut - p.X : p.Y - _cut;

        private void Emit(Vector2 a, Vector2 b, Vector2 c)
        {
            Vertex(a);
            Vertex(b);
            Vertex(c);
        }

        private void Vertex(Vector2 p)
        {
            if (_gradient) SetColor(EngineColor.Lerp(_top, _bottom, Math.Clamp(p.Y / _height, 0f, 1f)));
            Rlgl.Vertex2f(p.X, p.Y);
        }

        private static void SetColor(in EngineColor c) => Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
    }

    // ---- text ----

    public void DrawText(in Matrix3x2 toPixels, ReadOnlySpan<char> text, float fontSize, EngineColor color)
    {
        if (text.IsEmpty || fontSize <= 0f || color.A <= 0f) return;
        float pixelSize = fontSize * new Vector2(toPixels.M21, toPixels.M22).Length();
        var atlas = _fonts.AtlasFor(pixelSize);
        var tint = ToRay(color);

        // Axis-aligned text lands on whole pixels, so bilinear sampling keeps the glyphs sharp.
        var m = toPixels;
        bool axisAligned = m.M12 == 0f && m.M21 == 0f && m.M11 > 0f && m.M22 > 0f;
        if (axisAligned)
        {
            m.M31 = MathF.Round(m.M31);
            m.M32 = MathF.Round(m.M32 + _fonts.TopOffset(fontSize) * m.M22) - _fonts.TopOffset(fontSize) * m.M22;
        }
        PushMatrix(m);
        float x = 0f, y = _fonts.TopOffset(fontSize);
        for (int i = 0; i < text.Length; i++)
        {
            int codepoint = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(text[i], text[++i]);
            if (codepoint != ' ' && codepoint != '\t' && codepoint != '\u00A0')
            {
                float drawX = axisAligned ? MathF.Round(x * m.M11) / m.M11 : x;
                Raylib.DrawTextCodepoint(atlas.Font, codepoint, new Vector2(drawX, y), fontSize, tint);
            }
            x += _fonts.Advance(codepoint) * fontSize;
        }
        Rlgl.PopMatrix();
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
        else Raylib.EndScissorMode();
    }

    public void SuspendClip()
    {
        if (_suspendDepth++ == 0 && _clips.Count > 0) Raylib.EndScissorMode();
    }

    public void ResumeClip()
    {
        if (_suspendDepth == 0) return;
        if (--_suspendDepth == 0 && _clips.Count > 0) ApplyScissor(_clips.Peek());
    }

    private static void ApplyScissor(RectF r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    internal static RayColor ToRay(in EngineColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose() => _fonts.Dispose();
}
