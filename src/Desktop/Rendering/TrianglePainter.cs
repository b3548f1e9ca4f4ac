using System.Numerics;
using Numbloom.Engine;
using Raylib_cs;
using EngineColor = Numbloom.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Emits triangles given in the box frame, in target pixels: colours follow the vertical gradient, the
/// fill amount clips (a half-plane for linear fills, an angular sweep for radial ones), and fringes fade
/// the edges out. A vertex carries its opacity factor in Z.
/// </summary>
internal ref struct TrianglePainter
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
        Rlgl.Begin(RaylibRenderer.TrianglesMode);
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
        var premultiplied = RaylibRenderer.Premultiplied(c.R8, c.G8, c.B8, (int)MathF.Round(c.A8 * p.Z));
        Rlgl.Color4ub(premultiplied.R, premultiplied.G, premultiplied.B, premultiplied.A);
        var m = Matrix;
        Rlgl.Vertex2f(m.M11 * p.X + m.M21 * p.Y + m.M31, m.M12 * p.X + m.M22 * p.Y + m.M32);
    }
}
