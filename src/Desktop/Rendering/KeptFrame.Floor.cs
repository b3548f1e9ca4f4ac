using System.Runtime.InteropServices;
using Numbloom.Engine;
using Raylib_cs;
using EngineColor = Numbloom.Engine.Color;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// The floor: the draws at the bottom of the frame that have stopped changing (the backdrop, the HUD, the
/// board's frame and tiles under a blast's effects or a flying gift), drawn once into a texture of the
/// window's size. An area a frame changes then starts from a copy of the floor's pixels and draws only what
/// lies above it, instead of clearing and drawing every layer again: on a software rasteriser the layers,
/// not the draws, are the cost.
/// This frame's draws are lined up with the floor's as with the last frame's; where a floor draw differs,
/// came or went, the floor's draws are made again in that part before the draws over the floor, and an area
/// with too much of that is drawn as before. Only where the back buffer is the kept frame (a software
/// rasteriser): a GPU shades layers cheaply.
/// </summary>
public sealed partial class KeptFrame
{
    /// <summary>An area this big (share of the window) that the floor misses makes the floor again.</summary>
    private const float FloorAreaShare = 0.05f;
    /// <summary>Making the floor draws the whole window once: not more often than this.</summary>
    private const int FloorRemakeFrames = 20;
    /// <summary>Frames without one that used the floor after which its texture is given back.</summary>
    private const int FloorKeptFrames = 180;
    /// <summary>A floor of fewer draws than this saves little over the clear it replaces.</summary>
    private const int FloorLeastDraws = 3;

    private RenderTexture2D _floor;
    private readonly List<Command> _floorCommands = new(1024);
    private char[] _floorText = new char[4096];
    private int _floorLength;
    private EngineColor _floorBackground;
    private long _frameNumber, _floorMadeAt = long.MinValue / 2, _floorUsedAt;
    /// <summary>This frame's draws line up with the floor's (clips alike); <see cref="_floorStale"/> holds where they differ.</summary>
    private bool _floorAligned;

    /// <summary>Times the floor was made (for measurements and tests).</summary>
    public int FloorsMade { get; private set; }

    /// <summary>Bytes of the floor's texture while it is kept (for measurements).</summary>
    public long FloorBytes => _floor.Id != 0 ? 4L * _floor.Texture.Width * _floor.Texture.Height : 0;

    private void CountFloorFrame()
    {
        _frameNumber++;
        if (_floor.Id != 0 && _frameNumber - _floorUsedAt > FloorKeptFrames) DropFloor();
    }

    /// <summary>
    /// Before a frame's areas are drawn into the back buffer: whether the floor may start some of them
    /// (see <see cref="FloorRepairsFew"/>). A frame that the floor misses makes it again from its own draws.
    /// </summary>
    private bool PrepareFloor(EngineColor background, int width, int height)
    {
        _floorAligned = false;
        // Small areas gain too: a gift flying over the HUD copies the floor and draws itself, not the HUD again.
        if (_windowCopy == null) return false;
        if (_floor.Id != 0 && (_floor.Texture.Width != width || _floor.Texture.Height != height)) DropFloor();
        CompareWithFloor(background);
        if (HoldsForBigAreas(width, height))
        {
            _floorUsedAt = _frameNumber;
            return true;
        }
        if (_frameNumber - _floorMadeAt < FloorRemakeFrames || !_previousValid) return _floorAligned;
        int length = SettledDraws(width * height * FloorRepairBudgetShare);
        if (length < FloorLeastDraws || !MakeFloor(length, background, width, height)) return _floorAligned;
        _floorUsedAt = _frameNumber;
        return true;
    }

    private readonly ChangedAreas _floorRepairs = new();
    /// <summary>Bounds of the floor's draws that this frame draws otherwise, or not at all, and of draws it added among them.</summary>
    private readonly List<RectF> _floorStale = new(256);
    private readonly List<RectF> _settledStale = new(256);
    /// <summary>The stale parts <see cref="LineUp"/> has counted against its budget, joined where they overlap.</summary>
    private readonly ChangedAreas _lineUpCovered = new();
    /// <summary>Where the floor's draws end in this frame's list: the draws from here on are drawn over it.</summary>
    private int _floorEnd;

    /// <summary>
    /// Whether <paramref name="area"/> may start from the floor: where floor draws changed, the parts they
    /// cover (<see cref="_floorRepairs"/>) are cleared and their floor draws made again, so they must be a
    /// small part of it.
    /// </summary>
    private bool FloorRepairsFew(RectF area, RectF window)
    {
        _floorRepairs.Clear();
        if (!_floorAligned) return false;
        for (int k = 0; k < _floorStale.Count; k++)
        {
            var stale = _floorStale[k];
            if (Overlaps(stale, area)) _floorRepairs.Add(stale.Intersect(area));
        }
        _floorRepairs.SnapInside(window);
        return _floorRepairs.TotalArea <= FloorRepairShare * area.Width * area.Height;
    }

    /// <summary>A new floor may take in changing draws that cover up to this share of the window, to be drawn again each frame.</summary>
    private const float FloorRepairBudgetShare = 0.15f;
    /// <summary>Past this share of an area, drawing its changed floor parts again costs more than the floor saves.</summary>
    private const float FloorRepairShare = 0.35f;

    private bool HoldsForBigAreas(int width, int height)
    {
        if (!_floorAligned) return false;
        float big = width * height * FloorAreaShare;
        var window = new RectF(0f, 0f, width, height);
        for (int i = 0; i < _changed.Count; i++)
        {
            var area = _changed[i];
            if (area.Width * area.Height >= big && !FloorRepairsFew(area, window)) return false;
        }
        return true;
    }

    private void CompareWithFloor(EngineColor background)
    {
        _floorStale.Clear();
        if (_floor.Id == 0 || _floorLength == 0 || background != _floorBackground) return;
        _floorAligned = LineUp(_floorCommands, _floorText, _floorLength, _floorStale, float.PositiveInfinity, out _floorEnd, out int floorReached)
            && floorReached == _floorLength;
    }

    /// <summary>
    /// How many of this frame's first draws have settled: lined up with the last frame's, they differ only
    /// in a few small places (the score counting up) that are drawn whole each frame instead. The count ends
    /// where no clip is open, so the floor's draws leave none for the draws over it.
    /// </summary>
    private int SettledDraws(float repairBudget)
    {
        _settledStale.Clear();
        LineUp(_previous, _previousText, _previous.Count, _settledStale, repairBudget, out int settled, out _);
        return settled;
    }

    /// <summary>
    /// Lines this frame's draws up with <paramref name="other"/>'s first <paramref name="otherLength"/>, as
    /// <see cref="FindChanges"/> does: equal draws pair off; the bounds of draws that differ, came or went
    /// go to <paramref name="stale"/>, until they cover more than <paramref name="budget"/> pixels. Stops
    /// there, at a clip that differs, or at the end of either list; <paramref name="currentEnd"/> and
    /// <paramref name="otherEnd"/> are the last point reached with no clip open.
    /// </summary>
    /// <returns>False when a clip differs (it shapes every draw after it).</returns>
    private bool LineUp(List<Command> other, char[] otherText, int otherLength, List<RectF> stale, float budget,
        out int currentEnd, out int otherEnd)
    {
        int count = _current.Count, i = 0, j = 0, depth = 0;
        currentEnd = otherEnd = 0;
        var covered = _lineUpCovered;
        covered.Clear();
        bool counting = !float.IsPositiveInfinity(budget), hashed = false;
        var current = CollectionsMarshal.AsSpan(_current);
        var others = CollectionsMarshal.AsSpan(other);
        while (i < count && j < otherLength)
        {
            if (Same(current[i], _currentText, others[j], otherText))
            {
                var kind = current[i].Kind;
                if (IsClip(kind)) depth += kind is Kind.PushClip or Kind.SuspendClip ? 1 : -1;
                i++;
                j++;
            }
            else
            {
                if (!hashed)
                {
                    FillHashes(_current, _currentText, count, ref _hashesOfCurrent);
                    FillHashes(other, otherText, otherLength, ref _hashesOfOther);
                    hashed = true;
                }
                var (came, went) = PairAgain(_current, _currentText, _hashesOfCurrent, i, count, other, otherText, _hashesOfOther, j, otherLength);
                if (came == 0 && went == 0) came = went = 1;
                int staleBefore = stale.Count;
                for (int k = i; k < i + came; k++)
                {
                    if (IsClip(current[k].Kind)) return false;
                    stale.Add(current[k].Bounds);
                }
                for (int k = j; k < j + went; k++)
                {
                    if (IsClip(others[k].Kind)) return false;
                    stale.Add(others[k].Bounds);
                }
                if (counting)
                {
                    for (int k = staleBefore; k < stale.Count; k++) covered.Add(stale[k]);
                    if (covered.TotalArea > budget) return true;
                }
                i += came;
                j += went;
            }
            if (depth == 0)
            {
                currentEnd = i;
                otherEnd = j;
            }
        }
        return true;
    }

    /// <summary>Draws this frame's first <paramref name="length"/> draws into the floor, over the whole window, and keeps them.</summary>
    private bool MakeFloor(int length, EngineColor background, int width, int height)
    {
        _floorMadeAt = _frameNumber;
        if (_floor.Id == 0)
        {
            _floor = ColourTarget.Load(width, height);
            if (_floor.Id == 0) return false;
        }
        var window = new RectF(0f, 0f, width, height);
        _target.BeginKeptFrame(_floor, window, background);
        Replay(window, 0, length);
        _target.EndKeptFrame();

        _floorCommands.Clear();
        int textLength = 0;
        for (int i = 0; i < length; i++)
        {
            var c = _current[i];
            if (c.Kind == Kind.Text)
            {
                if (textLength + c.TextLength > _floorText.Length)
                    Array.Resize(ref _floorText, Math.Max(_floorText.Length * 2, textLength + c.TextLength));
                _currentText.AsSpan(c.TextStart, c.TextLength).CopyTo(_floorText.AsSpan(textLength));
                c.TextStart = textLength;
                textLength += c.TextLength;
            }
            _floorCommands.Add(c);
        }
        _floorLength = _floorEnd = length;
        _floorBackground = background;
        _floorStale.Clear();
        _floorAligned = true;
        FloorsMade++;
        return true;
    }

    private void DropFloor()
    {
        if (_floor.Id != 0) Raylib.UnloadRenderTexture(_floor);
        _floor = default;
        _floorLength = 0;
        _floorAligned = false;
    }
}
