using System.Numerics;
using Numbloom.Engine;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// A shape's coverage mask worked out on the CPU. Each texel takes the signed distance from its centre to
/// the outline: solid half a texel inside, clear half a texel outside, the one-texel ramp the tessellated
/// shapes draw with their fringes. A mask made here is an upload into the shared texture, not a pass of
/// the rasteriser with the texture as its target: on a software rasteriser such a pass wakes every one of
/// its threads and holds up the frame that asked.
/// </summary>
internal static class MaskCoverage
{
    /// <summary>
    /// Fills <paramref name="texels"/> (premultiplied white, one packed texel each, rows bottom-up as GL
    /// stores them) with the mask of a shape whose box of <paramref name="width"/> x <paramref name="height"/>
    /// units covers <paramref name="boxWidth"/> x <paramref name="boxHeight"/> texels at
    /// (<paramref name="margin"/>, <paramref name="margin"/>) of a region <paramref name="regionWidth"/> x
    /// <paramref name="regionHeight"/>.
    /// </summary>
    public static void Fill(Span<uint> texels, int regionWidth, int regionHeight, int margin, int boxWidth, int boxHeight,
        float width, float height, in ShapeStyle style)
    {
        if (texels.Length < regionWidth * regionHeight) throw new ArgumentException("The buffer is smaller than the region.", nameof(texels));
        var shape = new Outline(style, width, height, boxWidth, boxHeight);
        float centreX = margin + boxWidth * 0.5f, centreY = margin + boxHeight * 0.5f;
        for (int y = 0; y < regionHeight; y++)
        {
            var row = texels.Slice((regionHeight - 1 - y) * regionWidth, regionWidth);
            if (shape.Empty)
            {
                row.Clear();
                continue;
            }
            float py = y + 0.5f - centreY;
            for (int x = 0; x < regionWidth; x++)
            {
                float coverage = Math.Clamp(0.5f - shape.Distance(x + 0.5f - centreX, py), 0f, 1f);
                row[x] = (uint)(int)(coverage * 255f + 0.5f) * 0x01010101u;
            }
        }
    }

    /// <summary>A shape's outline in texels about its box's centre, y down; distances are in texels, negative inside.</summary>
    private readonly struct Outline
    {
        private readonly ShapeKind _kind;
        private readonly float _halfWidth, _halfHeight;
        /// <summary>A rounded rectangle's corner radius; a ring's inner half-axes.</summary>
        private readonly float _radius, _innerX, _innerY;
        /// <summary>A polygon: the angle of one point to the next of the same radius, its start, its inner radius (1 when not a star).</summary>
        private readonly float _period, _start, _inner;
        /// <summary>A polygon: the radius of its inscribed circle on the unit circle; inside it, or a texel past the unit circle, no edge is near.</summary>
        private readonly float _inscribed;
        private readonly bool _star;
        public readonly bool Empty;

        public Outline(in ShapeStyle style, float width, float height, int boxWidth, int boxHeight)
        {
            this = default;
            _halfWidth = boxWidth * 0.5f;
            _halfHeight = boxHeight * 0.5f;
            float scaleX = width > 0f ? boxWidth / width : 0f, scaleY = height > 0f ? boxHeight / height : 0f;
            float averageScale = (scaleX + scaleY) * 0.5f;
            _kind = style.Kind;
            switch (style.Kind)
            {
                case ShapeKind.RoundedRect:
                    _radius = MathF.Max(0f, MathF.Min(style.CornerRadius, MathF.Min(width, height) * 0.5f)) * averageScale;
                    _radius = MathF.Min(_radius, MathF.Min(_halfWidth, _halfHeight));
                    break;
                case ShapeKind.Ring:
                {
                    float thickness = Math.Clamp(style.Thickness, 0f, MathF.Min(width, height) * 0.5f);
                    Empty = thickness <= 0f;
                    _innerX = _halfWidth - thickness * scaleX;
                    _innerY = _halfHeight - thickness * scaleY;
                    break;
                }
                case ShapeKind.Polygon:
                {
                    // Same points as the tessellated outline: a star alternates its radius point by point.
                    int corners = Math.Max(3, style.Points);
                    _star = style.InnerRatio < 1f;
                    _inner = _star ? Math.Clamp(style.InnerRatio, 0f, 1f) : 1f;
                    _period = MathF.Tau / corners;
                    _start = style.StartAngle * MathF.PI / 180f;
                    var (from, to) = Edge();
                    var edge = to - from;
                    _inscribed = edge.LengthSquared() > 0f ? MathF.Abs(from.X * to.Y - from.Y * to.X) / edge.Length() : 0f;
                    break;
                }
            }
        }

        public float Distance(float x, float y) => _kind switch
        {
            ShapeKind.RoundedRect => RoundedBox(x, y, _halfWidth, _halfHeight, _radius),
            ShapeKind.Ellipse => Ellipse(x, y, _halfWidth, _halfHeight),
            ShapeKind.Ring => _innerX <= 0f || _innerY <= 0f
                ? Ellipse(x, y, _halfWidth, _halfHeight)
                : MathF.Max(Ellipse(x, y, _halfWidth, _halfHeight), -Ellipse(x, y, _innerX, _innerY)),
            ShapeKind.Polygon => Polygon(x, y),
            _ => RoundedBox(x, y, _halfWidth, _halfHeight, 0f),
        };

        private static float RoundedBox(float x, float y, float halfWidth, float halfHeight, float radius)
        {
            float qx = MathF.Abs(x) - (halfWidth - radius), qy = MathF.Abs(y) - (halfHeight - radius);
            float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        }

        /// <summary>Exact for a circle; for an ellipse a close estimate near the outline, which is all the ramp needs.</summary>
        private static float Ellipse(float x, float y, float a, float b)
        {
            if (MathF.Abs(a - b) < 1e-3f) return MathF.Sqrt(x * x + y * y) - a;
            float k0 = MathF.Sqrt(x * x / (a * a) + y * y / (b * b));
            float k1 = MathF.Sqrt(x * x / (a * a * a * a) + y * y / (b * b * b * b));
            return k1 > 1e-6f ? k0 * (k0 - 1f) / k1 : -MathF.Min(a, b);
        }

        /// <summary>
        /// A regular polygon or star, by symmetry: the angle folds into half a period, where the outline is one
        /// edge from an outer point (angle 0) to the next point (half a period on for a star, a whole period for
        /// a polygon). Worked out on the unit circle, so a box that is not square is measured approximately.
        /// </summary>
        private float Polygon(float x, float y)
        {
            float a = _halfWidth, b = _halfHeight;
            if (a <= 0f || b <= 0f) return 1f;
            // Unit circle, y up: the start angle runs counter-clockwise from the right.
            var p = new Vector2(x / a, -y / b);
            float radius = p.Length();
            float texel = 1f / MathF.Min(a, b);
            if (radius > 1f + texel) return 1f;
            if (radius < _inscribed - texel) return -1f;
            float angle = MathF.Atan2(p.Y, p.X) - _start;
            angle -= MathF.Floor(angle / _period) * _period;
            float half = _period * 0.5f;
            if (angle > half) angle = _period - angle;
            var folded = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            var (from, to) = Edge();
            float distance = SegmentDistance(folded, from, to);
            if (_star)
            {
                // Near an inner point the next edge, the mirror image of this one, may be the nearer.
                var mirrored = new Vector2(MathF.Cos(_period - angle), MathF.Sin(_period - angle)) * radius;
                distance = MathF.Min(distance, SegmentDistance(mirrored, from, to));
            }
            var edge = to - from;
            var offset = folded - from;
            bool inside = edge.X * offset.Y - edge.Y * offset.X > 0f;
            return (inside ? -distance : distance) * MathF.Min(a, b);
        }

        /// <summary>The one edge of the folded half period: from the outer point at angle 0 to the next point.</summary>
        private (Vector2 From, Vector2 To) Edge() => (new Vector2(1f, 0f), _star
            ? new Vector2(MathF.Cos(_period * 0.5f), MathF.Sin(_period * 0.5f)) * _inner
            : new Vector2(MathF.Cos(_period), MathF.Sin(_period)));

        private static float SegmentDistance(Vector2 p, Vector2 from, Vector2 to)
        {
            var edge = to - from;
            float lengthSquared = edge.LengthSquared();
            float t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - from, edge) / lengthSquared, 0f, 1f) : 0f;
            return Vector2.Distance(p, from + edge * t);
        }
    }
}
