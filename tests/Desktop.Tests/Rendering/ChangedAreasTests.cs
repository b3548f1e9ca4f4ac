/*
 * Checks how ChangedAreas gathers the rectangles that changed in a window: which ones join, which
 * stay apart and which are dropped. Each test starts from an empty collection, feeds it through
 * Add and reads back the count, the rectangles or their totals. SnapInside and SetWhole come after
 * the adds because they work on what is already held.
 */
using Numbloom.Desktop.Rendering;
using Numbloom.Engine;
using Xunit;

namespace Numbloom.Desktop.Tests.Rendering;

public sealed class ChangedAreasTests
{
    private static readonly RectF Window = new(0f, 0f, 540f, 960f);

    [Fact]
    public void Far_apart_changes_stay_apart_and_overlapping_ones_join()
    {
        var areas = new ChangedAreas();
        areas.Add(new RectF(20f, 600f, 100f, 100f));   // a hint on the board
        areas.Add(new RectF(460f, 760f, 60f, 60f));    // a button pulsing in a corner
        areas.Add(new RectF(80f, 650f, 100f, 100f));   // overlaps the first
        Assert.Equal(2, areas.Count);
        // The first and third join into x 20 to 180 and y 600 to 750, so 160 by 150, and the
        // button adds its own 60 by 60. Bounds still spans the gap between them, out to x 520 and
        // y 820.
        Assert.Equal(160f * 150f + 60f * 60f, areas.TotalArea);
        Assert.Equal(new RectF(20f, 600f, 500f, 220f), areas.Bounds);
    }

    [Fact]
    public void Past_its_capacity_the_nearest_join_and_a_far_change_keeps_its_own_rectangle()
    {
        var areas = new ChangedAreas();
        var far = new RectF(470f, 120f, 50f, 50f);
        areas.Add(far);
        // Sixteen tiles of sparks, each too far from the next for joining to pay by itself.
        var sparks = new List<RectF>();
        // Neighbours in a row joined would cover 140 by 40, 5600 units against 3200 for the two
        // apart.
        for (int i = 0; i < 16; i++) sparks.Add(new RectF(20f + (i % 4) * 100f, 300f + (i / 4) * 100f, 40f, 40f));
        foreach (var spark in sparks) areas.Add(spark);
        Assert.Equal(ChangedAreas.Capacity, areas.Count);
        bool farKept = false;
        for (int i = 0; i < areas.Count; i++) farKept |= areas[i] == far;
        Assert.True(farKept, "the far change was joined with the sparks");
        foreach (var spark in sparks)
        {
            bool covered = false;
            // The intersection equals the spark only if one rectangle holds all of it; pieces
            // spread over several would not count.
            for (int i = 0; i < areas.Count; i++) covered |= areas[i].Intersect(spark) == spark;
            Assert.True(covered, $"{spark} is no longer covered");
        }
    }

    [Theory]
    [InlineData(-5.5f, 10.2f, 20f, 20f, 0f, 10f, 15f, 21f)]
    [InlineData(530.5f, 950.5f, 40f, 40f, 530f, 950f, 10f, 10f)]
    [InlineData(600f, 10f, 20f, 20f, 0f, 0f, 0f, 0f)]
    public void Snapping_rounds_out_to_whole_pixels_inside_the_window(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        var areas = new ChangedAreas();
        areas.Add(new RectF(x, y, w, h));
        // In the first case the left edge -5.5 is clipped to 0 and the right edge 14.5 goes up to
        // 15, while 10.2 to 30.2 becomes 10 to 31, a height of 21.
        areas.SnapInside(Window);
        if (ew == 0f)
        {
            Assert.Equal(0, areas.Count);
            return;
        }
        Assert.Equal(new RectF(ex, ey, ew, eh), areas[0]);
    }

    [Fact]
    public void Empty_changes_are_ignored_and_whole_replaces_everything()
    {
        var areas = new ChangedAreas();
        areas.Add(new RectF(10f, 10f, 0f, 30f));
        // NaN fails every ordered comparison, so a plain "width <= 0" test would let this one
        // through.
        areas.Add(new RectF(10f, 10f, float.NaN, 30f));
        Assert.Equal(0, areas.Count);
        areas.Add(new RectF(10f, 10f, 30f, 30f));
        areas.SetWhole(Window);
        Assert.Equal(1, areas.Count);
        Assert.Equal(Window, areas[0]);
    }
}
