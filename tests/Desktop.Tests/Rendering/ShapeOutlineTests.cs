using System.Numerics;
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;
using Xunit;

namespace Numbloom.Desktop.Tests.Rendering;

public sealed class ShapeOutlineTests
{
    /// <summary>Rounded boxes from a plain one to a full pill (corners meeting on the short sides) and a circle-like square.</summary>
    [Theory]
    [InlineData(598f, 58f, 29f)]
    [InlineData(598f, 58f, 40f)]
    [InlineData(880f, 150f, 75f)]
    [InlineData(120f, 120f, 60f)]
    [InlineData(400f, 100f, 20f)]
    public void A_rounded_outline_never_repeats_a_point(float width, float height, float radius)
    {
        Span<Vector2> points = stackalloc Vector2[256];
        var style = new ShapeStyle { Kind = ShapeKind.RoundedRect, CornerRadius = radius };
        int count = RaylibRenderer.BuildOutline(points, width, height, style, 0.5f, 0.5f);
        Assert.True(count >= 8);
        for (int i = 0; i < count; i++)
        {
            var next = points[(i + 1) % count];
            Assert.True(Vector2.Distance(points[i], next) > 1e-3f, $"point {i} of {count} repeats at {points[i]}");
        }
    }
}
