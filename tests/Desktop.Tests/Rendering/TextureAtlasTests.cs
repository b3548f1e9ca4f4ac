using Numbloom.Engine;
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

    [Theory]
    // A banner's rim: long and low, no more texels than a square mask.
    [InlineData(270f, 55f, true)]
    [InlineData(405f, 83f, true)]
    [InlineData(240f, 240f, true)]
    // Too many texels, or a side longer than a picture's.
    [InlineData(300f, 300f, false)]
    [InlineData(520f, 20f, false)]
    [InlineData(0.5f, 40f, false)]
    public void Masks_are_limited_by_their_texels_and_by_a_pictures_side(float width, float height, bool suits)
    {
        var ring = new ShapeStyle { Kind = ShapeKind.Ring, Color = Color.White, Thickness = 4f };
        Assert.Equal(suits, TextureAtlas.SuitsMask(ring, width, height));
    }

    [Fact]
    public void A_long_rounded_rectangle_is_left_to_slices()
    {
        var pill = new ShapeStyle { Kind = ShapeKind.RoundedRect, Color = Color.White, CornerRadius = 30f };
        Assert.False(TextureAtlas.SuitsMask(pill, 280f, 65f));
        Assert.True(TextureAtlas.SuitsMask(pill, 240f, 65f));
    }

    private static bool Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void Pages_pack_mixed_sizes_without_overlap_and_give_up_nothing_drawn_this_frame()
    {
        var pages = new AtlasPages(1024, 512);
        var evicted = new List<AtlasPages.Area>();
        var placed = new List<(int X, int Y, int W, int H)>();
        var random = new Random(5);
        long area = 0;
        // Sizes like a frame's: many small masks and glyphs, some shapes growing through an animation, a few
        // pictures. A refused size does not stop the others.
        for (int attempt = 0; attempt < 3000; attempt++)
        {
            int w = random.Next(12) == 0 ? random.Next(130, 260) : random.Next(4) == 0 ? random.Next(60, 128) : random.Next(6, 48);
            int h = random.Next(12) == 0 ? random.Next(130, 260) : random.Next(4) == 0 ? random.Next(60, 128) : random.Next(6, 48);
            if (!pages.TryAllocate(w, h, 1, out int x, out int y, evicted)) continue;
            Assert.InRange(x, 0, 1024 - w);
            Assert.InRange(y, 0, 512 - h);
            foreach (var p in placed) Assert.False(Overlap((x, y, w, h), p), $"({x},{y},{w},{h}) overlaps {p}");
            placed.Add((x, y, w, h));
            area += w * h;
        }
        // Everything is in use this frame: nothing may be given up, so the refusal comes with no eviction.
        Assert.Empty(evicted);
        Assert.True(area > 1024 * 512 * 0.45, $"only {area * 100 / (1024 * 512)} % used");
    }

    [Fact]
    public void A_full_texture_gives_up_the_page_drawn_longest_ago_and_never_one_drawn_this_frame()
    {
        const int page = AtlasPages.PageSize;
        var pages = new AtlasPages(2 * page, page);
        var evicted = new List<AtlasPages.Area>();
        // Two pages, each filled by one item that takes all of it.
        Assert.True(pages.TryAllocate(page, page, 1, out int ax, out int ay, evicted));
        Assert.True(pages.TryAllocate(page, page, 1, out int bx, out int by, evicted));
        Assert.Empty(evicted);
        Assert.NotEqual((ax, ay), (bx, by));
        // In frame 5 only the second is drawn; the first is then the older one and goes for a small item.
        pages.MarkUsed(bx, by, page, page, 5);
        Assert.True(pages.TryAllocate(10, 10, 6, out int nx, out int ny, evicted));
        Assert.Equal(new AtlasPages.Area(ax, ay, page, page), Assert.Single(evicted));
        Assert.True(nx >= ax && nx < ax + page && ny >= ay && ny < ay + page);
        // A second small item of the same height shares that page's shelf.
        evicted.Clear();
        Assert.True(pages.TryAllocate(10, 10, 6, out int sx, out int sy, evicted));
        Assert.Empty(evicted);
        Assert.Equal((nx + 10, ny), (sx, sy));

        // Both pages drawn in frame 7: an item of another height finds no room in that frame, and nothing goes.
        pages.MarkUsed(nx, ny, 10, 10, 7);
        pages.MarkUsed(bx, by, page, page, 7);
        Assert.False(pages.TryAllocate(page / 2, page / 2 + 1, 7, out _, out _, evicted));
        Assert.Empty(evicted);
    }

    [Fact]
    public void A_block_takes_whole_pages_and_gives_them_back_at_once()
    {
        const int page = AtlasPages.PageSize;
        var pages = new AtlasPages(4 * page, 2 * page);
        var evicted = new List<AtlasPages.Area>();
        Assert.True(pages.TryAllocate(page + 10, page + 10, 1, out int bx, out int by, evicted));
        Assert.Equal((2 * page, 2 * page), pages.BlockSize(bx, by));
        // The rest: four single pages, then nothing free.
        for (int i = 0; i < 4; i++) Assert.True(pages.TryAllocate(page, page, 1, out _, out _, evicted));
        Assert.False(pages.TryAllocate(page, page, 1, out _, out _, evicted));
        pages.ReleaseBlock(bx, by);
        Assert.Equal(0, pages.Evictions);
        Assert.True(pages.TryAllocate(page, page, 1, out int x, out int y, evicted));
        Assert.True(x >= bx && x < bx + 2 * page && y >= by && y < by + 2 * page, "the released block's pages are used again");
        Assert.Equal((0, 0), pages.BlockSize(x, y));
        // The page still holds the old picture's texels: it is to be cleared before anything is drawn there.
        Assert.Equal(new AtlasPages.Area(x, y, page, page), Assert.Single(evicted));
        Assert.Equal(0, pages.Evictions);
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
