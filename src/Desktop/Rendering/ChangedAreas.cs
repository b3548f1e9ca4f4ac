using Numbloom.Engine;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// The parts of the window a frame changed, as a few rectangles rather than one: a hint wiggling on the
/// board and a button pulsing in a corner stay two small squares instead of one box across the window.
/// Overlapping or nearby rectangles are joined; past <see cref="Capacity"/> the pair that grows least is.
/// Holds no more than its fixed array: nothing allocates per frame.
/// </summary>
public sealed class ChangedAreas
{
    public const int Capacity = 12;
    /// <summary>Joining two rectangles may add this many pixels of unchanged area: one draw less beats a few pixels.</summary>
    private const float JoinSlackPixels = 48f * 48f;

    // One spare slot: a rectangle past the capacity is held while the pair to join is chosen.
    private readonly RectF[] _areas = new RectF[Capacity + 1];

    public int Count { get; private set; }

    public RectF this[int index] => index < Count ? _areas[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Clear() => Count = 0;

    /// <summary>The sum of the rectangles' areas (overlaps counted twice; they are drawn twice).</summary>
    public float TotalArea
    {
        get
        {
            float total = 0f;
            for (int i = 0; i < Count; i++) total += _areas[i].Width * _areas[i].Height;
            return total;
        }
    }

    /// <summary>One rectangle around them all (empty when nothing changed).</summary>
    public RectF Bounds
    {
        get
        {
            var bounds = new RectF(0f, 0f, 0f, 0f);
            for (int i = 0; i < Count; i++) bounds = Union(bounds, _areas[i]);
            return bounds;
        }
    }

    public void Add(RectF area)
    {
        if (!(area.Width > 0f && area.Height > 0f)) return;
        // Inside one already (a blast's particles over the board): nothing to join, and the set stands.
        for (int i = 0; i < Count; i++)
            if (Contains(_areas[i], area)) return;
        // A join can make the grown rectangle reach others: keep joining until it stands alone.
        for (int i = 0; i < Count; i++)
        {
            if (!ShouldJoin(_areas[i], area)) continue;
            area = Union(_areas[i], area);
            RemoveAt(i);
            i = -1;
        }
        _areas[Count++] = area;
        if (Count <= Capacity) return;
        // One too many: join the two that grow least together, which keeps near things in one rectangle and
        // far ones apart, then let the joined one take in any it now reaches.
        int first = 0, second = 1;
        float least = float.MaxValue;
        for (int a = 0; a < Count; a++)
        for (int b = a + 1; b < Count; b++)
        {
            float growth = Growth(_areas[a], _areas[b]);
            if (growth < least) (first, second, least) = (a, b, growth);
        }
        var joined = Union(_areas[first], _areas[second]);
        RemoveAt(second);
        RemoveAt(first);
        Add(joined);
    }

    /// <summary>Rounds every rectangle out to whole pixels and keeps what lies inside <paramref name="window"/>.</summary>
    public void SnapInside(RectF window)
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            var r = _areas[i];
            float x0 = MathF.Floor(r.X), y0 = MathF.Floor(r.Y);
            r = new RectF(x0, y0, MathF.Ceiling(r.XMax) - x0, MathF.Ceiling(r.YMax) - y0).Intersect(window);
            if (r.Width > 0f && r.Height > 0f) _areas[kept++] = r;
        }
        Count = kept;
    }

    /// <summary>Makes the set one rectangle: the whole of <paramref name="area"/>.</summary>
    public void SetWhole(RectF area)
    {
        Count = 0;
        Add(area);
    }

    private static bool ShouldJoin(RectF a, RectF b) =>
        (a.X <= b.XMax && b.X <= a.XMax && a.Y <= b.YMax && b.Y <= a.YMax) || Growth(a, b) <= JoinSlackPixels;

    private static bool Contains(RectF outer, RectF inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    /// <summary>Pixels the union of two rectangles covers beyond the two.</summary>
    private static float Growth(RectF a, RectF b)
    {
        var union = Union(a, b);
        return union.Width * union.Height - a.Width * a.Height - b.Width * b.Height;
    }

    private void RemoveAt(int index)
    {
        _areas[index] = _areas[Count - 1];
        Count--;
    }

    public static RectF Union(RectF a, RectF b)
    {
        if (a.Width <= 0f || a.Height <= 0f) return b;
        if (b.Width <= 0f || b.Height <= 0f) return a;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }
}
