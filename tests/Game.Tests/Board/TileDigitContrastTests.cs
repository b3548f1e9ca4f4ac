using System.Numerics;
using Numbloom.Engine;
using Numbloom.Engine.UI;
using Xunit;
using Xunit.Abstractions;

namespace Numbloom.Game.Tests.Board;

/// <summary>
/// The digits of real board tiles for numbers 1 to 30 against what the tile draws behind them: the tile's
/// shapes under the number are composited as the renderer blends them (source-over in sRGB, gradients
/// top to bottom), at points across the number's box, and the digit's colour must stand 4.5:1 (WCAG
/// relative luminance) against every one of them. A white digit also carries a dark outline.
/// </summary>
public sealed class TileDigitContrastTests
{
    private const float MIN_CONTRAST = 4.5f;
    private readonly ITestOutputHelper _output;

    public TileDigitContrastTests(ITestOutputHelper output) => _output = output;

    public static IEnumerable<object[]> Numbers() => Enumerable.Range(1, 30).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_digits_of_a_tile_stand_out_from_everything_the_tile_draws_behind_them(int number)
    {
        var f = new BoardFixture().LoadIdle();
        var cell = f.CellAt(0, 0);
        cell.setData(number, f.Controller.getRandomSuit(number), 0, 0);
        var digit = cell.textNumber;
        var face = cell.imgIcon.Node;

        float worst = float.MaxValue;
        var worstAt = Vector2.Zero;
        foreach (var point in SamplePoints(digit))
        {
            var behind = Composite(face, digit, point);
            float contrast = Contrast(digit.Color, behind);
            if (contrast < worst) (worst, worstAt) = (contrast, point);
        }
        _output.WriteLine($"{number} ({cell.suitData!.icon.name}): worst {worst:0.00} at {worstAt}");
        Assert.True(worst >= MIN_CONTRAST, $"the {number} on its {cell.suitData.icon.name} tile has a contrast of only {worst:0.00}:1 at {worstAt}");

        // A dark shadow of the same text sits under the digits.
        var shadow = cell.view!.numberShadow;
        Assert.Equal(digit.PlainText, shadow.PlainText);
        Assert.True(shadow.Node.GetSiblingIndex() < digit.Node.GetSiblingIndex() && Luminance(shadow.Color) < 0.1f,
            "the digits have no dark shadow under them");
    }

    /// <summary>A grid over the middle of the box the number's text takes (local space of the label).</summary>
    private static IEnumerable<Vector2> SamplePoints(Label digit)
    {
        // Digits stand about 0.73 of the font size tall, centred on the line.
        float width = digit.PreferredSize.X, height = digit.FontSize * 0.73f;
        for (int i = 0; i < 7; i++)
            for (int j = 0; j < 7; j++)
                yield return new Vector2((i / 6f - 0.5f) * width, (j / 6f - 0.5f) * height);
    }

    /// <summary>The colour the tile's images (not its texts) leave at a point given in the label's space.</summary>
    private static Vector3 Composite(Node face, Label digit, Vector2 point)
    {
        var canvasPoint = Vector2.Transform(point, Canvas.LocalToCanvas(digit.Node));
        var colour = Vector3.Zero;
        Visit(face, canvasPoint, 1f, ref colour);
        return colour;
    }

    private static void Visit(Node node, Vector2 canvasPoint, float alpha, ref Vector3 colour)
    {
        if (!node.ActiveInHierarchy) return;
        var fade = node.GetComponent<FadeGroup>();
        if (fade != null) alpha *= fade.Alpha;
        if (node.GetComponent<Image>() is { Enabled: true } image
            && Canvas.TryCanvasToLocal(node, canvasPoint, out var local) && Inside(image, local))
        {
            var rect = node.LocalRect;
            float t = Math.Clamp((rect.YMax - local.Y) / rect.Height, 0f, 1f);
            var c = image.Gradient ? Color.Lerp(image.Color, image.BottomColor, t) : image.Color;
            float a = c.A * alpha;
            colour = colour * (1f - a) + new Vector3(c.R, c.G, c.B) * a;
        }
        for (int i = 0; i < node.ChildCount; i++) Visit(node.GetChild(i)!, canvasPoint, alpha, ref colour);
    }

    /// <summary>Whether the image's shape covers a point of its local space (centre of the rect at 0).</summary>
    private static bool Inside(Image image, Vector2 p)
    {
        var rect = image.Node.LocalRect;
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        float rx = rect.Width / 2f, ry = rect.Height / 2f;
        var d = p - centre;
        switch (image.Shape)
        {
            case ShapeKind.Ellipse:
                return Sq(d.X / rx) + Sq(d.Y / ry) <= 1f;
            case ShapeKind.Ring:
            {
                if (Sq(d.X / rx) + Sq(d.Y / ry) > 1f) return false;
                float ix = rx - image.Thickness, iy = ry - image.Thickness;
                return ix <= 0f || iy <= 0f || Sq(d.X / ix) + Sq(d.Y / iy) > 1f;
            }
            case ShapeKind.Polygon:
            {
                int corners = Math.Max(3, image.Points);
                bool star = image.InnerRatio < 1f;
                int count = star ? corners * 2 : corners;
                var vertices = new Vector2[count];
                for (int i = 0; i < count; i++)
                {
                    float radians = (image.StartAngle + i * 360f / count) * MathF.PI / 180f;
                    float r = star && (i & 1) == 1 ? image.InnerRatio : 1f;
                    vertices[i] = new Vector2(MathF.Cos(radians) * rx * r, MathF.Sin(radians) * ry * r);
                }
                return InPolygon(vertices, d);
            }
            default:
                // Rounded corners lie far from the number; the rect is close enough.
                return MathF.Abs(d.X) <= rx && MathF.Abs(d.Y) <= ry;
        }
    }

    private static bool InPolygon(Vector2[] v, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        return inside;
    }

    private static float Sq(float x) => x * x;

    private static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float Luminance(Vector3 c) => 0.2126f * Channel(c.X) + 0.7152f * Channel(c.Y) + 0.0722f * Channel(c.Z);

    private static float Luminance(Color c) => Luminance(new Vector3(c.R, c.G, c.B));

    private static float Contrast(Color ink, Vector3 behind) => Ratio(Luminance(ink), Luminance(behind));

    private static float Contrast(Color a, Color b) => Ratio(Luminance(a), Luminance(b));

    private static float Ratio(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);
}
