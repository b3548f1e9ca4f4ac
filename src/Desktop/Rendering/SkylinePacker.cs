namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Places rectangles in a fixed area by the skyline rule: the area's filled profile is a run of segments,
/// and each rectangle goes where its bottom edge ends highest up (y grows downwards), left first on ties.
/// Rectangles of mixed heights pack tightly, unlike rows of one height each. Space is never given back
/// one by one; <see cref="Clear"/> starts over. Nothing allocates once the segment list has grown.
/// </summary>
public sealed class SkylinePacker
{
    private readonly List<Segment> _segments = new(512);

    public SkylinePacker(int width, int height)
    {
        Width = width;
        Height = height;
        Clear();
    }

    public int Width { get; }
    public int Height { get; }

    private struct Segment
    {
        public int X, Y, Width;
    }

    public void Clear()
    {
        _segments.Clear();
        _segments.Add(new Segment { X = 0, Y = 0, Width = Width });
    }

    /// <summary>The top-left corner for a <paramref name="width"/> x <paramref name="height"/> rectangle; false when none is left.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height) return false;
        int best = -1, bestBottom = int.MaxValue, bestX = 0;
        for (int i = 0; i < _segments.Count; i++)
        {
            int top = TopOver(i, width);
            if (top < 0 || top + height > Height) continue;
            if (top + height < bestBottom)
            {
                best = i;
                bestBottom = top + height;
                bestX = _segments[i].X;
            }
        }
        if (best < 0) return false;
        x = bestX;
        y = bestBottom - height;
        Raise(best, x, bestBottom, width);
        return true;
    }

    /// <summary>The lowest free row under a rectangle starting at segment <paramref name="index"/>, or -1 past the right edge.</summary>
    private int TopOver(int index, int width)
    {
        int x = _segments[index].X;
        if (x + width > Width) return -1;
        int top = 0, left = width;
        for (int i = index; i < _segments.Count && left > 0; i++)
        {
            top = Math.Max(top, _segments[i].Y);
            left -= _segments[i].Width;
        }
        return top;
    }

    /// <summary>Puts a new segment of the rectangle's bottom over [x, x + width) and trims what it covers.</summary>
    private void Raise(int index, int x, int bottom, int width)
    {
        _segments.Insert(index, new Segment { X = x, Y = bottom, Width = width });
        int end = x + width;
        for (int i = index + 1; i < _segments.Count;)
        {
            var s = _segments[i];
            if (s.X >= end) break;
            int overlap = end - s.X;
            if (overlap >= s.Width)
            {
                _segments.RemoveAt(i);
                continue;
            }
            s.X += overlap;
            s.Width -= overlap;
            _segments[i] = s;
            break;
        }
        // Neighbours at the same height become one segment.
        for (int i = 0; i + 1 < _segments.Count;)
        {
            var a = _segments[i];
            var b = _segments[i + 1];
            if (a.Y != b.Y)
            {
                i++;
                continue;
            }
            a.Width += b.Width;
            _segments[i] = a;
            _segments.RemoveAt(i + 1);
        }
    }
}
