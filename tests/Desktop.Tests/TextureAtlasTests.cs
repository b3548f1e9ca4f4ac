using Numbloom.Desktop.Rendering;
using Xunit;

namespace Numbloom.Desktop.Tests;

public sealed class TextureAtlasTests
{
    [Fact]
    public void Mask_sizes_are_never_smaller_than_drawn_and_at_most_a_few_percent_larger()
    {
        var seen = new HashSet<int>();
        for (float pixels = 0.5f; pixels <= TextureAtlas.MaxMaskSide; pixels += 0.37f)
        {
            int bucket = TextureAtlas.BucketFor(pixels);
            seen.Add(bucket);
            // A mask drawn larger than it was made would blur; much smaller would waste the texture.
            Assert.True(bucket >= pixels - 1e-3f, $"{pixels} px got a {bucket} px mask");
            Assert.True(bucket <= MathF.Max(MathF.Ceiling(pixels), pixels * 1.045f + 1f), $"{pixels} px got a {bucket} px mask");
            if (pixels <= 24f) Assert.Equal((int)MathF.Ceiling(pixels - 1e-3f), bucket);
        }
        // A shape that grows from nothing to full size passes through a bounded number of masks.
        Assert.InRange(seen.Count, 40, 90);
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(8, 8)]
    [InlineData(9, 16)]
    [InlineData(64, 64)]
    [InlineData(65, 80)]
    [InlineData(129, 160)]
    [InlineData(257, 320)]
    public void Shelves_come_in_height_classes(int height, int shelf) => Assert.Equal(shelf, TextureAtlas.ShelfClass(height));
}
