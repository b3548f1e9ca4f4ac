using Numbloom.Desktop.Rendering;
using Xunit;

namespace Numbloom.Desktop.Tests.Rendering;

public sealed class SlicedCornersTests
{
    [Theory]
    // A board panel: three columns and three rows, the small one's corners and a few pixels of edge between them.
    [InlineData(1016f, 1016f, 40f, 0.5f, 0.5f, 88f, 88f)]
    // A pill: its ends meet in the middle, so the small one is as tall as the pill itself.
    [InlineData(560f, 130f, 65f, 0.5f, 0.5f, 138f, 130f)]
    // Corners asked for larger than the box allows are those of a pill too.
    [InlineData(300f, 100f, 80f, 2f, 2f, 102f, 100f)]
    // Stretched: the straight part is a few pixels on each axis, whatever the units.
    [InlineData(400f, 400f, 20f, 1f, 4f, 44f, 41f)]
    public void The_small_one_keeps_the_corners_and_a_few_pixels_of_edge(float width, float height, float radius,
        float scaleX, float scaleY, float maskWidth, float maskHeight)
    {
        Assert.True(SlicedCorners.TryFit(width, height, radius, scaleX, scaleY, out var slices));
        Assert.Equal(maskWidth, slices.MaskWidth, 3);
        Assert.Equal(maskHeight, slices.MaskHeight, 3);
        Assert.True(slices.MaskWidth <= width && slices.MaskHeight <= height);
    }

    [Theory]
    [InlineData(500f, 500f, 0f, 1f)]
    [InlineData(500f, 500f, 0.4f, 2f)]
    [InlineData(0f, 500f, 10f, 1f)]
    public void Square_or_empty_boxes_are_not_sliced(float width, float height, float radius, float scale) =>
        Assert.False(SlicedCorners.TryFit(width, height, radius, scale, scale, out _));

    [Fact]
    public void Cuts_meet_edge_to_edge_and_leave_the_middle_empty_when_the_side_is_no_longer_than_the_small_one()
    {
        var (start, firstEnd, lastStart, end) = SlicedCorners.Cuts(1016f, 88f, 2f);
        Assert.Equal((-2f, 44f, 972f, 1018f), (start, firstEnd, lastStart, end));

        var pill = SlicedCorners.Cuts(130f, 130f, 1.5f);
        Assert.Equal(pill.FirstEnd, pill.LastStart);
        Assert.Equal((-1.5f, 131.5f), (pill.Start, pill.End));
    }
}
