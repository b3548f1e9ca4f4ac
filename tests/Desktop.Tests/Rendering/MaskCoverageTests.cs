using Numbloom.Desktop.Rendering;
using Numbloom.Engine;
using Xunit;

namespace Numbloom.Desktop.Tests.Rendering;

public sealed class MaskCoverageTests
{
    private const int Margin = TextureAtlas.Margin;

    /// <summary>Each kind at one texel per unit: its coverage adds up to its area, its middle is solid and the region's corner clear.</summary>
    [Theory]
    [InlineData(ShapeKind.Rect, 20, 10, 0f, 0f, 0, 1f, 0f, 200.0)]
    [InlineData(ShapeKind.RoundedRect, 40, 30, 8f, 0f, 0, 1f, 0f, 1145.1)]
    [InlineData(ShapeKind.Ellipse, 40, 40, 0f, 0f, 0, 1f, 0f, 1256.6)]
    [InlineData(ShapeKind.Ellipse, 60, 30, 0f, 0f, 0, 1f, 0f, 1413.7)]
    [InlineData(ShapeKind.Ring, 40, 40, 0f, 6f, 0, 1f, 0f, 640.9)]
    // A square standing on a corner (circumradius 20), and a five-pointed star of radii 20 and 10.
    [InlineData(ShapeKind.Polygon, 40, 40, 0f, 0f, 4, 1f, 45f, 800.0)]
    [InlineData(ShapeKind.Polygon, 40, 40, 0f, 0f, 5, 0.5f, 90f, 587.8)]
    public void Coverage_adds_up_to_the_area_of_the_shape(ShapeKind kind, int width, int height, float corner, float thickness,
        int points, float innerRatio, float startAngle, double area)
    {
        var style = new ShapeStyle { Kind = kind, CornerRadius = corner, Thickness = thickness, Points = points, InnerRatio = innerRatio, StartAngle = startAngle };
        var texels = Fill(style, width, height, out int regionWidth, out int regionHeight);

        double covered = 0;
        foreach (uint texel in texels) covered += (texel & 0xFF) / 255.0;
        Assert.InRange(covered, area * 0.985, area * 1.015);
        Assert.Equal(0u, texels[0]);
        Assert.Equal(0u, texels[regionWidth * regionHeight - 1]);
        if (kind != ShapeKind.Ring) Assert.Equal(0xFFFFFFFFu, texels[regionHeight / 2 * regionWidth + regionWidth / 2]);
        // Premultiplied white: every channel carries the coverage.
        foreach (uint texel in texels) Assert.Equal((texel & 0xFF) * 0x01010101u, texel);
    }

    /// <summary>
    /// GL keeps a texture's rows bottom-up: a triangle pointing up (its first point at 90 degrees, counted
    /// counter-clockwise from the right) has its wide base in the first rows and its tip in the last
    /// (below its centre 289 of its 520 texels, above it 231).
    /// </summary>
    [Fact]
    public void Rows_go_bottom_up_and_angles_count_counter_clockwise()
    {
        var style = new ShapeStyle { Kind = ShapeKind.Polygon, Points = 3, InnerRatio = 1f, StartAngle = 90f };
        var texels = Fill(style, 40, 40, out int regionWidth, out int regionHeight);
        double firstRows = 0, lastRows = 0;
        for (int row = 0; row < regionHeight; row++)
        for (int x = 0; x < regionWidth; x++)
        {
            double c = (texels[row * regionWidth + x] & 0xFF) / 255.0;
            if (row < regionHeight / 2) firstRows += c;
            else lastRows += c;
        }
        Assert.True(firstRows > 1.15 * lastRows, $"bottom half {firstRows:F0}, top half {lastRows:F0}");
    }

    [Fact]
    public void A_ring_without_thickness_covers_nothing()
    {
        var texels = Fill(new ShapeStyle { Kind = ShapeKind.Ring, Thickness = 0f }, 30, 30, out _, out _);
        Assert.All(texels, texel => Assert.Equal(0u, texel));
    }

    private static uint[] Fill(in ShapeStyle style, int width, int height, out int regionWidth, out int regionHeight)
    {
        regionWidth = width + 2 * Margin;
        regionHeight = height + 2 * Margin;
        var texels = new uint[regionWidth * regionHeight];
        Array.Fill(texels, 0xDEADBEEFu);
        MaskCoverage.Fill(texels, regionWidth, regionHeight, Margin, width, height, width, height, style);
        return texels;
    }
}
