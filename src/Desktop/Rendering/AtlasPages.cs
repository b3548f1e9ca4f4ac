namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Space in the shared texture, handed out in square pages. A page holds items of one height class on
/// shelves (a mask of 30 rows goes to a page of 32-row shelves); an item larger than a page takes a block
/// of whole pages. Nothing is freed one item at a time: when no page is free, the page (or block) drawn
/// longest ago goes whole, its items with it, and its owner makes them again when next needed. Space
/// therefore never breaks up into holes too small to use, and the texture is never started over whole.
/// Nothing allocates after construction.
/// </summary>
public sealed class AtlasPages
{
    public const int PageSize = 64;

    /// <summary>Shelf heights; an item takes the smallest that holds it.</summary>
    private static readonly int[] ShelfHeights = { 8, 12, 16, 21, 32, 64 };

    private const int FreePage = -1, BlockPage = -2;

    private readonly int _columns, _rows;
    /// <summary>Per page: its shelf class (index into <see cref="ShelfHeights"/>), or free, or part of a block.</summary>
    private readonly int[] _kind;
    /// <summary>Per page: the first page of its block (itself when it is not in one).</summary>
    private readonly int[] _blockStart;
    /// <summary>Per block start: its size in pages.</summary>
    private readonly int[] _blockColumns, _blockRows;
    /// <summary>Per page: the next free x on each of its shelves.</summary>
    private readonly int[,] _shelfEnd;
    private readonly long[] _lastUsed;
    /// <summary>Per page: free, but still holding the texels of a block given up (cleared when next handed out).</summary>
    private readonly bool[] _unclean;

    public AtlasPages(int width, int height)
    {
        if (width % PageSize != 0 || height % PageSize != 0) throw new ArgumentException($"The texture must be a whole number of {PageSize}-texel pages.");
        _columns = width / PageSize;
        _rows = height / PageSize;
        int count = _columns * _rows;
        _kind = new int[count];
        _blockStart = new int[count];
        _blockColumns = new int[count];
        _blockRows = new int[count];
        _shelfEnd = new int[count, PageSize / ShelfHeights[0]];
        _lastUsed = new long[count];
        _unclean = new bool[count];
        Clear();
    }

    /// <summary>Pages given up to make room since the texture was made.</summary>
    public int Evictions { get; private set; }

    /// <summary>A page or block given up, or a free page still holding old texels: its items must go and its texels be cleared.</summary>
    public readonly record struct Area(int X, int Y, int Width, int Height)
    {
        public bool Overlaps(int x, int y, int width, int height) => x < X + Width && X < x + width && y < Y + Height && Y < y + height;
    }

    public void Clear()
    {
        Array.Fill(_kind, FreePage);
        Array.Fill(_lastUsed, long.MinValue);
        Array.Fill(_unclean, false);
        for (int i = 0; i < _kind.Length; i++) _blockStart[i] = i;
    }

    /// <summary>The items in this rectangle were drawn in <paramref name="frame"/>: their pages are kept longest.</summary>
    public void MarkUsed(int x, int y, int width, int height, long frame)
    {
        int c0 = Math.Max(0, x / PageSize), r0 = Math.Max(0, y / PageSize);
        int c1 = Math.Min(_columns - 1, (x + Math.Max(1, width) - 1) / PageSize), r1 = Math.Min(_rows - 1, (y + Math.Max(1, height) - 1) / PageSize);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int page = _blockStart[r * _columns + c];
                if (_lastUsed[page] < frame) _lastUsed[page] = frame;
            }
    }

    /// <summary>
    /// Room for a <paramref name="width"/> x <paramref name="height"/> item. Pages drawn in
    /// <paramref name="frame"/> are never given up (the frame may still sample them); when only those are
    /// left there is no room. <paramref name="toClear"/> gets the areas to clear: pages given up, and free
    /// pages of a released block, which still hold its texels.
    /// </summary>
    public bool TryAllocate(int width, int height, long frame, out int x, out int y, List<Area> toClear)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > _columns * PageSize || height > _rows * PageSize) return false;
        bool placed = width <= PageSize && height <= PageSize
            ? TryShelf(width, height, frame, out x, out y, toClear)
            : TryBlock((width + PageSize - 1) / PageSize, (height + PageSize - 1) / PageSize, frame, out x, out y, toClear);
        if (placed) MarkUsed(x, y, width, height, frame);
        return placed;
    }

    /// <summary>Gives up a block at once (its one item is gone); a page of shelves waits until it is evicted whole.</summary>
    public void ReleaseBlock(int x, int y)
    {
        int start = BlockStartingAt(x, y);
        if (start >= 0) FreeBlock(start, unclean: true);
    }

    /// <summary>A free page about to be used: one that still holds old texels is reported for clearing.</summary>
    private void TakeFree(int page, List<Area> toClear)
    {
        if (!_unclean[page]) return;
        _unclean[page] = false;
        toClear.Add(new Area((page % _columns) * PageSize, (page / _columns) * PageSize, PageSize, PageSize));
    }

    /// <summary>The size of the block starting at this texel, in texels; zero when there is none.</summary>
    public (int Width, int Height) BlockSize(int x, int y)
    {
        int start = BlockStartingAt(x, y);
        return start < 0 ? (0, 0) : (_blockColumns[start] * PageSize, _blockRows[start] * PageSize);
    }

    /// <summary>The page at this texel when a block starts there; -1 otherwise.</summary>
    private int BlockStartingAt(int x, int y)
    {
        int page = (y / PageSize) * _columns + x / PageSize;
        return page >= 0 && page < _kind.Length && _kind[page] == BlockPage && _blockStart[page] == page ? page : -1;
    }

    private static int ShelfClass(int height)
    {
        for (int i = 0; i < ShelfHeights.Length; i++)
            if (height <= ShelfHeights[i]) return i;
        return ShelfHeights.Length - 1;
    }

    private bool TryShelf(int width, int height, long frame, out int x, out int y, List<Area> toClear)
    {
        int shelfClass = ShelfClass(height);
        int shelfHeight = ShelfHeights[shelfClass], shelves = PageSize / shelfHeight;
        for (int page = 0; page < _kind.Length; page++)
        {
            if (_kind[page] != shelfClass) continue;
            for (int s = 0; s < shelves; s++)
            {
                if (_shelfEnd[page, s] + width > PageSize) continue;
                Place(page, s, shelfHeight, width, out x, out y);
                return true;
            }
        }
        int fresh = FindFreePage();
        if (fresh >= 0) TakeFree(fresh, toClear);
        else
        {
            fresh = LeastRecentlyUsed(frame);
            if (fresh < 0)
            {
                x = y = 0;
                return false;
            }
            // A block goes whole; its first page takes the shelves and the rest are free.
            toClear.Add(Evict(fresh));
        }
        _kind[fresh] = shelfClass;
        for (int s = 0; s < shelves; s++) _shelfEnd[fresh, s] = 0;
        Place(fresh, 0, shelfHeight, width, out x, out y);
        return true;
    }

    private void Place(int page, int shelf, int shelfHeight, int width, out int x, out int y)
    {
        x = (page % _columns) * PageSize + _shelfEnd[page, shelf];
        y = (page / _columns) * PageSize + shelf * shelfHeight;
        _shelfEnd[page, shelf] += width;
    }

    private int FindFreePage()
    {
        for (int page = 0; page < _kind.Length; page++)
            if (_kind[page] == FreePage) return page;
        return -1;
    }

    /// <summary>The page or block start drawn longest ago, not in <paramref name="frame"/>; -1 when every one was.</summary>
    private int LeastRecentlyUsed(long frame)
    {
        int best = -1;
        for (int page = 0; page < _kind.Length; page++)
        {
            if (_kind[page] == FreePage || _blockStart[page] != page || _lastUsed[page] >= frame) continue;
            if (best < 0 || _lastUsed[page] < _lastUsed[best]) best = page;
        }
        return best;
    }

    /// <summary>Frees a page or a whole block (given its start) and says which area went.</summary>
    private Area Evict(int start)
    {
        Evictions++;
        var area = AreaOf(start);
        // The caller clears the whole area: its pages are free and clean.
        if (_kind[start] == BlockPage) FreeBlock(start, unclean: false);
        else
        {
            _kind[start] = FreePage;
            _lastUsed[start] = long.MinValue;
        }
        return area;
    }

    private Area AreaOf(int start)
    {
        int columns = _kind[start] == BlockPage ? _blockColumns[start] : 1, rows = _kind[start] == BlockPage ? _blockRows[start] : 1;
        return new Area((start % _columns) * PageSize, (start / _columns) * PageSize, columns * PageSize, rows * PageSize);
    }

    /// <summary>Frees a block's pages; <paramref name="unclean"/> when its texels stay for now (cleared when a page is next taken).</summary>
    private void FreeBlock(int start, bool unclean)
    {
        int c0 = start % _columns, r0 = start / _columns;
        for (int r = r0; r < r0 + _blockRows[start]; r++)
            for (int c = c0; c < c0 + _blockColumns[start]; c++)
            {
                int page = r * _columns + c;
                _kind[page] = FreePage;
                _blockStart[page] = page;
                _lastUsed[page] = long.MinValue;
                _unclean[page] = unclean;
            }
    }

    /// <summary>
    /// A block of whole pages: free ones where they are, else the place whose pages were drawn longest ago
    /// (its most recent one counts), none of them in this frame. Every page or block it overlaps goes whole.
    /// </summary>
    private bool TryBlock(int columns, int rows, long frame, out int x, out int y, List<Area> toClear)
    {
        x = y = 0;
        int bestStart = -1;
        long bestAge = long.MaxValue;
        for (int r0 = 0; r0 + rows <= _rows && bestAge != long.MinValue; r0++)
            for (int c0 = 0; c0 + columns <= _columns; c0++)
            {
                long age = long.MinValue;
                bool usable = true;
                for (int r = r0; r < r0 + rows && usable; r++)
                    for (int c = c0; c < c0 + columns; c++)
                    {
                        int page = r * _columns + c;
                        if (_kind[page] == FreePage) continue;
                        long used = _lastUsed[_blockStart[page]];
                        if (used >= frame)
                        {
                            usable = false;
                            break;
                        }
                        age = Math.Max(age, used);
                    }
                if (!usable || age >= bestAge) continue;
                bestAge = age;
                bestStart = r0 * _columns + c0;
                if (age == long.MinValue) break;
            }
        if (bestStart < 0) return false;
        int bc = bestStart % _columns, br = bestStart / _columns;
        for (int r = br; r < br + rows; r++)
            for (int c = bc; c < bc + columns; c++)
            {
                int page = r * _columns + c;
                if (_kind[page] != FreePage) toClear.Add(Evict(_blockStart[page]));
                else TakeFree(page, toClear);
            }
        for (int r = br; r < br + rows; r++)
            for (int c = bc; c < bc + columns; c++)
            {
                int page = r * _columns + c;
                _kind[page] = BlockPage;
                _blockStart[page] = bestStart;
            }
        _blockColumns[bestStart] = columns;
        _blockRows[bestStart] = rows;
        x = bc * PageSize;
        y = br * PageSize;
        return true;
    }
}
