using System.Numerics;

namespace Numbloom.Engine.UI;

/// <summary>
/// The offscreen pictures of <see cref="CachedPicture"/> nodes, by key, for one renderer. Sizes go up a
/// ladder of quarter octaves, so a node that scales draws its picture again only a few times; a picture
/// left unused for <see cref="IdleFrames"/> frames, or beyond <see cref="MaxPictures"/>, is freed.
/// </summary>
public sealed class PictureCache
{
    public const int MaxPictures = 48;
    public const int IdleFrames = 300;
    private const int MinPixels = 16, MaxPixels = 2048;
    private const float SettledSlack = 1.04f;

    private readonly Dictionary<(object, int), Entry> _entries = new();
    private readonly List<Entry> _live = new();
    private readonly Stack<Entry> _spare = new();
    private IRenderer? _renderer;
    private int _nextId = 1;
    private long _frame;

    public int Count => _live.Count;

    /// <summary>Starts a frame for <paramref name="renderer"/>; a new renderer starts with no pictures.</summary>
    internal void BeginFrame(IRenderer renderer)
    {
        _frame++;
        if (ReferenceEquals(renderer, _renderer)) return;
        Clear();
        _renderer = renderer;
    }

    internal Entry Use((object, int) key)
    {
        if (!_entries.TryGetValue(key, out var entry))
        {
            entry = _spare.Count > 0 ? _spare.Pop() : new Entry();
            entry.Key = key;
            entry.Id = _nextId++;
            entry.Width = entry.Height = 0;
            entry.DrawnFrame = -1;
            _entries.Add(key, entry);
            _live.Add(entry);
        }
        if (entry.LastUsed != _frame)
        {
            // Sizes follow the largest need of whole frames, so sharers at other sizes don't thrash.
            bool consecutive = entry.LastUsed == _frame - 1;
            entry.OlderNeed = consecutive ? entry.PreviousNeed : default;
            entry.PreviousNeed = consecutive ? entry.Need : default;
            entry.Need = default;
            entry.LastUsed = _frame;
        }
        return entry;
    }

    internal bool DrawnThisFrame(Entry entry) => entry.DrawnFrame == _frame;

    internal void MarkDrawn(Entry entry, int width, int height)
    {
        entry.Width = width;
        entry.Height = height;
        entry.DrawnFrame = _frame;
    }

    /// <summary>Frees a picture now (its node is gone).</summary>
    internal void Forget((object, int) key)
    {
        if (_entries.TryGetValue(key, out var entry)) Release(entry);
    }

    /// <summary>Frees pictures left unused too long, and the least recently used ones beyond the limit.</summary>
    internal void EndFrame()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
            if (_frame - _live[i].LastUsed > IdleFrames) Release(_live[i]);
        while (_live.Count > MaxPictures)
        {
            var oldest = _live[0];
            for (int i = 1; i < _live.Count; i++)
                if (_live[i].LastUsed < oldest.LastUsed) oldest = _live[i];
            Release(oldest);
        }
    }

    /// <summary>Frees every picture.</summary>
    public void Clear()
    {
        for (int i = _live.Count - 1; i >= 0; i--) Release(_live[i]);
    }

    private void Release(Entry entry)
    {
        if (entry.Width > 0) _renderer?.ReleasePicture(entry.Id);
        _entries.Remove(entry.Key);
        _live.Remove(entry);
        entry.Key = default;
        _spare.Push(entry);
    }

    /// <summary>
    /// Screen pixels a picture is made for, given the pixels it must cover, the size it has, and whether the
    /// need has held still. A settled picture fits its need closely; a changing one climbs a ladder of quarter
    /// octaves, so a node that scales redraws only a few times, and it shrinks only below two steps down.
    /// </summary>
    internal static int SizeFor(float neededPixels, int current, bool settled)
    {
        float need = Math.Clamp(neededPixels, MinPixels, MaxPixels);
        if (current > 0 && need <= current && (settled ? need * SettledSlack >= current : need > current * 0.7f)) return current;
        if (settled) return Math.Min(MaxPixels, (int)MathF.Ceiling(need / 4f) * 4);
        float steps = MathF.Ceiling(MathF.Log2(need) * 4f - 1e-3f);
        return Math.Min(MaxPixels, (int)MathF.Ceiling(MathF.Pow(2f, steps / 4f)));
    }

    internal sealed class Entry
    {
        public (object, int) Key;
        public int Id;
        /// <summary>Screen pixels the picture was made for; 0 before it is first drawn.</summary>
        public int Width, Height;
        public long LastUsed;
        public long DrawnFrame;
        /// <summary>Largest screen size any user needed this frame, the last one and the one before.</summary>
        public Vector2 Need, PreviousNeed, OlderNeed;

        public bool Settled => PreviousNeed == OlderNeed && Need.X <= PreviousNeed.X && Need.Y <= PreviousNeed.Y;
    }
}
