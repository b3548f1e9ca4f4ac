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

    [Fact]
    public void Space_given_back_goes_to_the_smallest_fit_and_its_leftovers_are_handed_out_too()
    {
        var free = new FreeRegions(16);
        Assert.True(free.Give(0, 0, 100, 40));
        Assert.True(free.Give(200, 0, 30, 30));
        // The 30 x 30 is the tighter fit for a 20 x 20.
        Assert.True(free.TryTake(20, 20, out int x, out int y));
        Assert.Equal((200, 0), (x, y));
        // Nothing given back holds 101 texels across.
        Assert.False(free.TryTake(101, 10, out _, out _));
        // The 100 x 40 is cut: the taken corner, then what is left beside and below it.
        Assert.True(free.TryTake(60, 40, out x, out y));
        Assert.Equal((0, 0), (x, y));
        Assert.True(free.TryTake(40, 40, out x, out y));
        Assert.Equal((60, 0), (x, y));
        Assert.False(free.TryTake(40, 40, out _, out _));
    }

    [Fact]
    public void Taken_regions_stay_inside_what_was_given_back_and_never_overlap()
    {
        var free = new FreeRegions(256);
        var given = new List<(int X, int Y, int W, int H)>();
        for (int i = 0; i < 8; i++)
        {
            given.Add((i * 300, 0, 120 + i * 20, 90 + i * 10));
            free.Give(given[^1].X, given[^1].Y, given[^1].W, given[^1].H);
        }
        var random = new Random(3);
        var taken = new List<(int X, int Y, int W, int H)>();
        for (int attempt = 0; attempt < 400; attempt++)
        {
            int w = random.Next(6, 60), h = random.Next(6, 60);
            if (!free.TryTake(w, h, out int x, out int y)) continue;
            Assert.Contains(given, g => x >= g.X && y >= g.Y && x + w <= g.X + g.W && y + h <= g.Y + g.H);
            foreach (var t in taken)
                Assert.False(x < t.X + t.W && t.X < x + w && y < t.Y + t.H && t.Y < y + h, $"({x},{y},{w},{h}) overlaps {t}");
            taken.Add((x, y, w, h));
        }
        Assert.True(taken.Count > 20, $"only {taken.Count} regions were handed out again");
    }

    [Fact]
    public void A_full_list_and_slivers_refuse_space_rather_than_grow()
    {
        var free = new FreeRegions(2);
        Assert.False(free.Give(0, 0, FreeRegions.SmallestKept - 1, 100));
        Assert.True(free.Give(0, 0, 50, 50));
        Assert.True(free.Give(100, 0, 50, 50));
        Assert.False(free.Give(200, 0, 50, 50));
        Assert.Equal(2, free.Count);
        free.Clear();
        Assert.False(free.TryTake(1, 1, out _, out _));
    }

    [Theory]
    [InlineData(40, 40, 2)]
    [InlineData(64, 64, 2)]
    [InlineData(200, 120, 4)]
    public void A_mask_is_made_once_its_size_holds_still_and_large_ones_must_hold_longer(int width, int height, int frames)
    {
        using var atlas = new TextureAtlas();
        var key = new TextureAtlas.MaskKey(Numbloom.Engine.ShapeKind.RoundedRect, width, height, 20, 0, 0, 0, 0);
        for (int frame = 1; frame < frames; frame++) Assert.False(atlas.WorthMaking(key, frame), $"made after {frame} frames");
        Assert.True(atlas.WorthMaking(key, frames));

        // A gap of a frame starts the count again: a size an animation passes through is never made.
        var passing = key with { Width = width + 1 };
        for (int frame = 10; frame < 30; frame += 2) Assert.False(atlas.WorthMaking(passing, frame));
    }
}
