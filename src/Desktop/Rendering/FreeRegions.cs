namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Rectangles of a texture given back one by one (masks nobody has drawn for a while), handed out again:
/// a request takes the smallest rectangle it fits in, and what is left beside and below it stays free
/// (a guillotine cut along the longer leftover side). Neighbours are not merged; a bounded number is kept,
/// and space given back past that is lost until the texture starts over. Nothing allocates after construction.
/// </summary>
public sealed class FreeRegions
{
    /// <summary>Leftovers thinner than this would only ever fit slivers: they are dropped.</summary>
    public const int SmallestKept = 6;

    private readonly List<(int X, int Y, int Width, int Height)> _free;
    private readonly int _capacity;

    public FreeRegions(int capacity)
    {
        _capacity = capacity;
        _free = new List<(int, int, int, int)>(capacity);
    }

    public int Count => _free.Count;

    public void Clear() => _free.Clear();

    /// <summary>Gives a rectangle back; false when the list is full (the space is then lost).</summary>
    public bool Give(int x, int y, int width, int height)
    {
        if (width < SmallestKept || height < SmallestKept) return false;
        if (_free.Count >= _capacity) return false;
        _free.Add((x, y, width, height));
        return true;
    }

    /// <summary>Takes room for a <paramref name="width"/> x <paramref name="height"/> rectangle at its top-left corner; false when none fits.</summary>
    public bool TryTake(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0) return false;
        int best = -1;
        long bestArea = long.MaxValue;
        for (int i = 0; i < _free.Count; i++)
        {
            var f = _free[i];
            if (f.Width < width || f.Height < height) continue;
            long area = (long)f.Width * f.Height;
            if (area < bestArea)
            {
                best = i;
                bestArea = area;
            }
        }
        if (best < 0) return false;
        var taken = _free[best];
        // The last one fills the hole: order does not matter here.
        _free[best] = _free[^1];
        _free.RemoveAt(_free.Count - 1);
        (x, y) = (taken.X, taken.Y);
        int right = taken.Width - width, below = taken.Height - height;
        // Cut so that the larger leftover keeps the full length of its side.
        if (right > below)
        {
            Give(taken.X + width, taken.Y, right, taken.Height);
            Give(taken.X, taken.Y + height, width, below);
        }
        else
        {
            Give(taken.X, taken.Y + height, taken.Width, below);
            Give(taken.X + width, taken.Y, right, height);
        }
        return true;
    }
}
