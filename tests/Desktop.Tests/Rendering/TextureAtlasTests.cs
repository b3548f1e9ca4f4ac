using Numbloom.Desktop.Rendering;
using Xunit;

namespace Numbloom.Desktop.Tests.Rendering;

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
    [InlineData(1, 32)]
    [InlineData(32, 32)]
    [InlineData(33, 48)]
    [InlineData(184, 243)]
    [InlineData(400, 512)]
    [InlineData(512, 512)]
    public void Pictures_get_space_in_steps_of_half_again(int texels, int space) => Assert.Equal(space, TextureAtlas.PictureSpace(texels));

    [Fact]
    public void The_skyline_packs_mixed_sizes_tightly_and_never_overlaps()
    {
        var packer = new SkylinePacker(1024, 512);
        var placed = new List<(int X, int Y, int W, int H)>();
        var random = new Random(5);
        long area = 0;
        // Sizes like a frame's: many small masks and glyphs, some shapes growing through an animation.
        while (true)
        {
            int w = random.Next(4) == 0 ? random.Next(60, 200) : random.Next(6, 48);
            int h = random.Next(4) == 0 ? random.Next(60, 200) : random.Next(6, 48);
            if (!packer.TryPlace(w, h, out int x, out int y)) break;
            Assert.InRange(x, 0, 1024 - w);
            Assert.InRange(y, 0, 512 - h);
            foreach (var p in placed)
                Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h, $"({x},{y},{w},{h}) overlaps {p}");
            placed.Add((x, y, w, h));
            area += w * h;
        }
        Assert.True(area > 1024 * 512 * 0.6, $"only {area * 100 / (1024 * 512)} % used before the first refusal");

        packer.Clear();
        Assert.True(packer.TryPlace(1024, 512, out int fx, out int fy) && fx == 0 && fy == 0);
    }
}
