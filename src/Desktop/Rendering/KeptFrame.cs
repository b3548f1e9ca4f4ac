using System.Numerics;
using System.Runtime.InteropServices;
using Numbloom.Engine;
using Raylib_cs;
using EngineColor = Numbloom.Engine.Color;

namespace Numbloom.Desktop.Rendering;

/// <summary>
/// Keeps the last frame in a texture and redraws only what changed. The scene's draws are recorded instead
/// of run; at <see cref="Present"/> they are compared with the last frame's, the window area that any
/// differing draw covers (in either frame) is cleared and drawn again from the recorded list, and the kept
/// texture is shown whole. An idle board costs one quad; a wiggling tile costs its own square. Pictures are
/// drawn at once as the scene asks (they go offscreen) and count as changed whenever they are drawn again.
/// Where the window can show part of its back buffer (<see cref="WindowAreaCopy"/>), the back buffer is the
/// kept frame: the changed part is drawn there and only that part is shown, with no texture at all.
/// </summary>
public sealed partial class KeptFrame : IRenderer, IDisposable
{
    private const float MarginPixels = 2f;
    /// <summary>Past about a third of the window, drawing it all costs what drawing the part and showing the texture does.</summary>
    private const float StraightToWindowShare = 0.35f;
    /// <summary>
    /// With the back buffer kept there is no texture to show: drawing a part costs only that part, so only a
    /// change over nearly all of the window is drawn whole.
    /// </summary>
    private const float WholeWindowShareInWindow = 0.85f;

    private float WholeShare => _windowCopy != null ? WholeWindowShareInWindow : StraightToWindowShare;

    private readonly RaylibRenderer _target;
    private readonly WindowAreaCopy? _windowCopy;
    /// <summary>The size of the frame the window's back buffer holds, when it is the kept frame.</summary>
    private int _keptWidth, _keptHeight;
    /// <summary>The window size of the last frame shown by copies (0 until the first swap).</summary>
    private int _shownWidth, _shownHeight;
    private List<Command> _current = new(4096), _previous = new(4096);
    private char[] _currentText = new char[16384], _previousText = new char[16384];
    private int _currentTextLength;
    private readonly Dictionary<int, int> _pictureVersions = new(64);
    private RenderTexture2D _texture;
    private bool _previousValid;
    /// <summary>The kept texture missed frames that went straight to the window.</summary>
    private bool _textureStale = true;
    private int _pictureDepth;

    public KeptFrame(RaylibRenderer target, WindowAreaCopy? windowCopy = null)
    {
        _target = target;
        _windowCopy = windowCopy;
    }

    /// <summary>Pixels drawn again by the last <see cref="Present"/>: the changed areas, not the box around them.</summary>
    public float LastChangedPixels => _changed.TotalArea;

    /// <summary>Whether the window's back buffer is the kept frame (frames are shown with <see cref="Show"/>, not swapped).</summary>
    public bool KeepsInWindow => _windowCopy != null;

    public int PixelWidth => _target.PixelWidth;
    public int PixelHeight => _target.PixelHeight;

    private enum Kind : byte { Shape, Text, Picture, PushClip, PopClip, SuspendClip, ResumeClip }

    private struct Command
    {
        public Kind Kind;
        public Matrix3x2 Matrix;
        public float Width, Height;
        public ShapeStyle Style;
        public int TextStart, TextLength;
        public float FontSize;
        public EngineColor Color;
        public int Picture, PictureVersion;
        public float Opacity;
        /// <summary>Window pixels the draw may touch; for a clip, its rectangle.</summary>
        public RectF Bounds;
        /// <summary>
        /// Of everything <see cref="Same(in Command, char[], in Command, char[])"/> compares, made when first
        /// needed (0 until then; never 0 after): most differing pairs differ here.
        /// </summary>
        public int Hash;
    }

    // Lining up a frame's draws with the last one's compares each draw with dozens of others where things
    // move (a blast's particles): a hash settles nearly all of those in one comparison. Frames that change
    // little never look ahead, so the hashes are made only there.
    private int[] _hashesOfCurrent = new int[4096], _hashesOfOther = new int[4096];

    /// <summary>Every draw's hash in a row, so that looking ahead for one is a vector search.</summary>
    private static void FillHashes(List<Command> list, char[] text, int length, ref int[] hashes)
    {
        if (hashes.Length < length) hashes = new int[Math.Max(hashes.Length * 2, length)];
        for (int i = 0; i < length; i++) hashes[i] = HashAt(list, i, text);
    }

    /// <summary>
    /// How far after <paramref name="at"/> (1 to <see cref="Lookahead"/>) <paramref name="list"/> has a draw
    /// the same as <paramref name="wanted"/>; 0 when none.
    /// </summary>
    private static int Ahead(List<Command> list, char[] text, int[] hashes, int at, int count, in Command wanted, char[] wantedText, int wantedHash)
    {
        int end = Math.Min(count, at + 1 + Lookahead);
        var draws = CollectionsMarshal.AsSpan(list);
        for (int k = at + 1; k < end; k++)
        {
            int found = hashes.AsSpan(k, end - k).IndexOf(wantedHash);
            if (found < 0) return 0;
            k += found;
            if (Same(draws[k], text, wanted, wantedText)) return k - at;
        }
        return 0;
    }

    /// <summary>Where two lined-up lists pair again after a differing draw: (came, went), the nearer one, came first on a tie.</summary>
    private static (int Came, int Went) PairAgain(List<Command> current, char[] currentText, int[] currentHashes, int i, int count,
        List<Command> other, char[] otherText, int[] otherHashes, int j, int otherCount)
    {
        int came = Ahead(current, currentText, currentHashes, i, count, CollectionsMarshal.AsSpan(other)[j], otherText, otherHashes[j]);
        int went = Ahead(other, otherText, otherHashes, j, otherCount, CollectionsMarshal.AsSpan(current)[i], currentText, currentHashes[i]);
        if (came > 0 && (went == 0 || came <= went)) return (came, 0);
        return (0, went);
    }

    private static int HashAt(List<Command> list, int index, char[] text)
    {
        ref var c = ref CollectionsMarshal.AsSpan(list)[index];
        if (c.Hash == 0)
        {
            int hash = c.Kind switch
            {
                Kind.Shape => ShapeHash(c.Matrix, c.Width, c.Height, c.Style),
                Kind.Text => TextHash(c.Matrix, text.AsSpan(c.TextStart, c.TextLength), c.FontSize, c.Color),
                Kind.Picture => PictureHash(c.Matrix, c.Width, c.Height, c.Picture, c.PictureVersion, c.Opacity),
                Kind.PushClip => ClipHash(c.Bounds),
                _ => (int)c.Kind,
            };
            c.Hash = hash | 1;
        }
        return c.Hash;
    }

    private static void AddPlace(ref HashCode hash, in Matrix3x2 m, float width, float height)
    {
        // Adding zero makes -0 +0: they compare equal, so they must hash alike.
        hash.Add(m.M11 + 0f);
        hash.Add(m.M12 + 0f);
        hash.Add(m.M21 + 0f);
        hash.Add(m.M22 + 0f);
        hash.Add(m.M31 + 0f);
        hash.Add(m.M32 + 0f);
        hash.Add(width + 0f);
        hash.Add(height + 0f);
    }

    private static void AddColour(ref HashCode hash, EngineColor c)
    {
        hash.Add(c.R + 0f);
        hash.Add(c.G + 0f);
        hash.Add(c.B + 0f);
        hash.Add(c.A + 0f);
    }

    private static int ShapeHash(in Matrix3x2 m, float width, float height, in ShapeStyle style)
    {
        var hash = new HashCode();
        AddPlace(ref hash, m, width, height);
        hash.Add(style.Kind);
        AddColour(ref hash, style.Color);
        AddColour(ref hash, style.BottomColor);
        hash.Add(style.Gradient);
        hash.Add(style.CornerRadius + 0f);
        hash.Add(style.Thickness + 0f);
        hash.Add(style.Points);
        hash.Add(style.InnerRatio + 0f);
        hash.Add(style.StartAngle + 0f);
        hash.Add(style.FillMethod);
        hash.Add(style.FillAmount + 0f);
        return hash.ToHashCode();
    }

    private static int TextHash(in Matrix3x2 m, ReadOnlySpan<char> text, float fontSize, EngineColor color)
    {
        var hash = new HashCode();
        AddPlace(ref hash, m, fontSize, 0f);
        AddColour(ref hash, color);
        hash.Add(string.GetHashCode(text));
        return hash.ToHashCode();
    }

    private static int PictureHash(in Matrix3x2 m, float width, float height, int picture, int version, float opacity)
    {
        var hash = new HashCode();
        AddPlace(ref hash, m, width, height);
        hash.Add(picture);
        hash.Add(version);
        hash.Add(opacity + 0f);
        return hash.ToHashCode();
    }

    private static int ClipHash(RectF r) => HashCode.Combine(r.X + 0f, r.Y + 0f, r.Width + 0f, r.Height + 0f);

    // ---- recording ----

    public void DrawShape(in Matrix3x2 toPixels, float width, float height, in ShapeStyle style)
    {
        if (_pictureDepth > 0 || PassingThrough)
        {
            _target.DrawShape(toPixels, width, height, style);
            return;
        }
        _current.Add(new Command
        {
            Kind = Kind.Shape, Matrix = toPixels, Width = width, Height = height, Style = style,
            Bounds = Grow(RaylibRenderer.PixelBounds(toPixels, width, height), MarginPixels),
        });
    }

    public void DrawText(in Matrix3x2 toPixels, ReadOnlySpan<char> text, float fontSize, EngineColor color)
    {
        if (_pictureDepth > 0 || PassingThrough)
        {
            _target.DrawText(toPixels, text, fontSize, color);
            return;
        }
        if (_currentTextLength + text.Length > _currentText.Length)
            Array.Resize(ref _currentText, Math.Max(_currentText.Length * 2, _currentTextLength + text.Length));
        text.CopyTo(_currentText.AsSpan(_currentTextLength));
        // Glyphs overhang their advance and line box a little (padding, side bearings, rounding to pixels).
        float width = _target.MeasureWidth(text, fontSize), height = _target.LineHeight(fontSize);
        float pixelSize = fontSize * new Vector2(toPixels.M21, toPixels.M22).Length();
        _current.Add(new Command
        {
            Kind = Kind.Text, Matrix = toPixels, TextStart = _currentTextLength, TextLength = text.Length,
            FontSize = fontSize, Color = color,
            Bounds = Grow(RaylibRenderer.PixelBounds(toPixels, width, height), MarginPixels + pixelSize * 0.3f),
        });
        _currentTextLength += text.Length;
    }

    public void PushClip(RectF pixelRect)
    {
        if (_pictureDepth > 0 || PassingThrough) _target.PushClip(pixelRect);
        else _current.Add(new Command { Kind = Kind.PushClip, Bounds = pixelRect });
    }

    public void PopClip()
    {
        if (_pictureDepth > 0 || PassingThrough) _target.PopClip();
        else _current.Add(new Command { Kind = Kind.PopClip });
    }

    public void SuspendClip()
    {
        if (_pictureDepth > 0 || PassingThrough) _target.SuspendClip();
        else _current.Add(new Command { Kind = Kind.SuspendClip });
    }

    public void ResumeClip()
    {
        if (_pictureDepth > 0 || PassingThrough) _target.ResumeClip();
        else _current.Add(new Command { Kind = Kind.ResumeClip });
    }

    public bool BeginPicture(int id, int pixelWidth, int pixelHeight)
    {
        if (!_target.BeginPicture(id, pixelWidth, pixelHeight)) return false;
        _pictureDepth++;
        Touch(id);
        return true;
    }

    public void EndPicture()
    {
        if (_pictureDepth == 0) return;
        _target.EndPicture();
        _pictureDepth--;
    }

    public void DrawPicture(int id, in Matrix3x2 toPixels, float width, float height, float opacity)
    {
        if (_pictureDepth > 0 || PassingThrough)
        {
            _target.DrawPicture(id, toPixels, width, height, opacity);
            return;
        }
        _current.Add(new Command
        {
            Kind = Kind.Picture, Matrix = toPixels, Width = width, Height = height, Picture = id,
            PictureVersion = _pictureVersions.GetValueOrDefault(id), Opacity = opacity,
            Bounds = Grow(RaylibRenderer.PixelBounds(toPixels, width, height), MarginPixels),
        });
    }

    public bool HasPicture(int id) => _target.HasPicture(id);

    public void ReleasePicture(int id)
    {
        _target.ReleasePicture(id);
        Touch(id);
    }

    private void Touch(int id) => _pictureVersions[id] = _pictureVersions.GetValueOrDefault(id) + 1;

    // ---- showing ----

    /// <summary>
    /// Whether this frame's draws go straight to the window as the scene makes them, unrecorded: a busy
    /// stretch (the last frame changed much of the window) would only record, compare and then draw it all.
    /// Every few frames one is recorded again to see whether things have calmed down. Decided before the
    /// scene draws; the window must then be the target already.
    /// </summary>
    public bool PassingThrough { get; private set; }

    private int _busyFrames;
    private const int BusyCheckEvery = 8;

    /// <summary>Starts a frame: decides whether it passes through (see <see cref="PassingThrough"/>).</summary>
    public void BeginFrame()
    {
        // The last two frames of each stretch are recorded: the second is compared with the first.
        PassingThrough = _windowCopy == null && _busyFrames > 0 && _busyFrames % BusyCheckEvery < BusyCheckEvery - 2;
        CountFloorFrame();
        _current.Clear();
        _currentTextLength = 0;
    }

    /// <summary>
    /// After the scene has drawn: whether anything on screen changed since the last frame shown, that is
    /// whether <see cref="Present"/> has work to do. When it has none the frame need not be presented at all.
    /// </summary>
    public bool HasChanges()
    {
        if (PassingThrough) return true;
        int width = _target.PixelWidth, height = _target.PixelHeight;
        var window = new RectF(0f, 0f, width, height);
        bool sized = Sized(width, height);
        if (_previousValid) FindChanges();
        else _changed.SetWhole(window);
        _changed.SnapInside(window);
        return _textureStale || !sized || _changed.Count > 0;
    }

    private readonly ChangedAreas _changed = new();

    /// <summary>
    /// Draws what changed into the kept texture and shows it; the window is the target (inside BeginDrawing).
    /// When much of the window changes, the frame goes straight to the window instead (showing the texture
    /// would only add a pass over every pixel), and the texture is drawn whole once things calm down.
    /// Call after <see cref="HasChanges"/>; a frame without changes may still be presented (a screenshot).
    /// </summary>
    public void Present(EngineColor background)
    {
        int width = _target.PixelWidth, height = _target.PixelHeight;
        var window = new RectF(0f, 0f, width, height);
        if (PassingThrough)
        {
            // Drawn already; a kept texture has missed it, a kept back buffer holds it whole.
            _changed.SetWhole(window);
            KeptWhole(width, height);
            _previousValid = false;
            _busyFrames++;
            return;
        }
        bool sized = Sized(width, height);
        bool whole = _changed.TotalArea > WholeShare * width * height;
        // The back buffer draws the whole window as one area, over the floor where it holds.
        if (whole && _windowCopy != null) _changed.SetWhole(window);
        else if (whole || (!sized && _windowCopy == null && !EnsureTexture(width, height)))
        {
            Raylib.ClearBackground(RaylibRenderer.ToRay(background));
            Replay(window);
            _changed.SetWhole(window);
            KeptWhole(width, height);
            _busyFrames++;
            Swap();
            return;
        }
        _busyFrames = 0;
        if (_textureStale || !sized) _changed.SetWhole(window);
        bool onFloor = PrepareFloor(background, width, height);
        for (int i = 0; i < _changed.Count; i++)
        {
            // Each area is cleared and drawn whole; where two overlap, the second draws the same pixels again.
            var area = _changed[i];
            if (onFloor && FloorRepairsFew(area, window))
            {
                _target.BeginWindowAreaOnFloor(area, _floor);
                if (_floorRepairs.Count > 0)
                {
                    // Where a floor draw changed, the floor's own draws are made again over its stale pixels
                    // first; what lies above the floor is then drawn once over the whole area.
                    for (int r = 0; r < _floorRepairs.Count; r++)
                    {
                        _target.EndWindowArea();
                        _target.BeginWindowArea(_floorRepairs[r], background);
                        Replay(_floorRepairs[r], 0, _floorEnd);
                    }
                    _target.EndWindowArea();
                    _target.ResumeWindowArea(area);
                }
                Replay(area, _floorEnd);
            }
            else
            {
                if (_windowCopy != null) _target.BeginWindowArea(area, background);
                else _target.BeginKeptFrame(_texture, area, background);
                Replay(area);
            }
            if (_windowCopy != null) _target.EndWindowArea();
            else _target.EndKeptFrame();
        }
        if (_windowCopy != null) KeptWhole(width, height);
        else
        {
            _textureStale = false;
            _target.DrawKeptFrame(_texture);
        }
        Swap();
    }

    /// <summary>
    /// Puts the frame on screen after <see cref="Present"/> when the back buffer is the kept frame: only the
    /// part drawn again, or all of it (a reshow, a screenshot). Raylib's batch must be flushed already.
    /// </summary>
    /// <returns>False when the frame must be swapped instead: the window changed size (the GL takes the new size
    /// of its buffers only at a swap) or a copy failed; the next frame is then drawn whole.</returns>
    public bool Show(bool whole)
    {
        if (_windowCopy == null) throw new InvalidOperationException("The window swaps its buffers; there is nothing to show by parts.");
        int width = _target.PixelWidth, height = _target.PixelHeight;
        if (WindowAreaCopy.TakeCopyFailure() || width != _shownWidth || height != _shownHeight)
        {
            _shownWidth = width;
            _shownHeight = height;
            _keptWidth = _keptHeight = 0;
            return false;
        }
        if (whole)
        {
            _windowCopy.Show(0, 0, width, height, height);
            return true;
        }
        for (int i = 0; i < _changed.Count; i++)
        {
            var area = _changed[i];
            _windowCopy.Show((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height, height);
        }
        return true;
    }

    /// <summary>What the window shows (the parts copied to it), when the back buffer is the kept frame.</summary>
    public Image? ReadWindow() => _windowCopy?.ReadWindow(_target.PixelWidth, _target.PixelHeight);

    private bool Sized(int width, int height) => _windowCopy != null
        ? _keptWidth == width && _keptHeight == height
        : _texture.Id != 0 && _texture.Texture.Width == width && _texture.Texture.Height == height;

    /// <summary>The whole frame was drawn straight into the window.</summary>
    private void KeptWhole(int width, int height)
    {
        if (_windowCopy != null)
        {
            _keptWidth = width;
            _keptHeight = height;
            _textureStale = false;
        }
        else _textureStale = true;
    }

    /// <summary>Ends a frame that is not presented: nothing changed, so the last frame's record stands.</summary>
    public void Skip()
    {
        _changed.Clear();
        Swap();
    }

    private bool EnsureTexture(int width, int height)
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = ColourTarget.Load(width, height);
        _textureStale = true;
        return _texture.Id != 0;
    }

    /// <summary>Draws the recorded draws from <paramref name="from"/> on that touch <paramref name="changed"/> (every clip: they nest).</summary>
    private void Replay(RectF changed, int from = 0, int to = -1)
    {
        var text = _currentText;
        if (to < 0) to = _current.Count;
        var draws = CollectionsMarshal.AsSpan(_current);
        for (int i = from; i < to; i++)
        {
            ref readonly var c = ref draws[i];
            switch (c.Kind)
            {
                case Kind.Shape when Overlaps(c.Bounds, changed): _target.DrawShape(c.Matrix, c.Width, c.Height, c.Style); break;
                case Kind.Text when Overlaps(c.Bounds, changed):
                    _target.DrawText(c.Matrix, text.AsSpan(c.TextStart, c.TextLength), c.FontSize, c.Color);
                    break;
                case Kind.Picture when Overlaps(c.Bounds, changed): _target.DrawPicture(c.Picture, c.Matrix, c.Width, c.Height, c.Opacity); break;
                case Kind.PushClip: _target.PushClip(c.Bounds); break;
                case Kind.PopClip: _target.PopClip(); break;
                case Kind.SuspendClip: _target.SuspendClip(); break;
                case Kind.ResumeClip: _target.ResumeClip(); break;
            }
        }
    }

    private void Swap()
    {
        (_current, _previous) = (_previous, _current);
        (_currentText, _previousText) = (_previousText, _currentText);
        _current.Clear();
        _currentTextLength = 0;
        _previousValid = true;
    }

    /// <summary>Draws looked ahead for the one a differing draw lines up with again (something came or went between).</summary>
    private const int Lookahead = 64;

    /// <summary>
    /// Collects the window areas the differences between this frame's draws and the last frame's cover. The
    /// lists are lined up in order: equal draws pair off, and where they stop pairing the next few draws of
    /// each side are searched for where they pair again (draws that came or went); what pairs with nothing
    /// counts with its bounds. A pixel outside them all is covered by the same draws in the same order, so
    /// it is unchanged. A clip that comes or goes changes what every draw after it shows: the whole window.
    /// </summary>
    private void FindChanges()
    {
        _changed.Clear();
        var window = new RectF(0f, 0f, PixelWidth, PixelHeight);
        float enough = WholeShare * window.Width * window.Height;
        int count = _current.Count, previousCount = _previous.Count;
        // Read in place: a draw is too big to copy out for each comparison.
        var current = CollectionsMarshal.AsSpan(_current);
        var previous = CollectionsMarshal.AsSpan(_previous);
        int i = 0, j = 0;
        bool hashed = false;
        while (i < count && j < previousCount)
        {
            if (Same(current[i], previous[j]))
            {
                i++;
                j++;
                continue;
            }
            if (!hashed)
            {
                FillHashes(_current, _currentText, count, ref _hashesOfCurrent);
                FillHashes(_previous, _previousText, previousCount, ref _hashesOfOther);
                hashed = true;
            }
            var (came, went) = PairAgain(_current, _currentText, _hashesOfCurrent, i, count, _previous, _previousText, _hashesOfOther, j, previousCount);
            bool clipChanged;
            if (came > 0) clipChanged = AddUnpaired(_current, i, came);
            else if (went > 0) clipChanged = AddUnpaired(_previous, j, went);
            else
            {
                // One draw became another; two clips of other rectangles are covered by their bounds.
                bool bothClips = current[i].Kind == Kind.PushClip && previous[j].Kind == Kind.PushClip;
                clipChanged = !bothClips && (IsClip(current[i].Kind) || IsClip(previous[j].Kind));
                _changed.Add(current[i].Bounds);
                _changed.Add(previous[j].Bounds);
                came = went = 1;
            }
            if (clipChanged || _changed.TotalArea > enough)
            {
                _changed.SetWhole(window);
                return;
            }
            i += came;
            j += went;
        }
        if (AddUnpaired(_current, i, count - i) | AddUnpaired(_previous, j, previousCount - j)) _changed.SetWhole(window);
    }

    /// <summary>Counts draws that pair with nothing; whether a clip was among them.</summary>
    private bool AddUnpaired(List<Command> list, int from, int length)
    {
        bool clip = false;
        var draws = CollectionsMarshal.AsSpan(list);
        for (int k = from; k < from + length; k++)
        {
            ref readonly var c = ref draws[k];
            if (IsClip(c.Kind)) clip = true;
            else _changed.Add(c.Bounds);
        }
        return clip;
    }

    private static bool IsClip(Kind kind) => kind is Kind.PushClip or Kind.PopClip or Kind.SuspendClip or Kind.ResumeClip;

    private bool Same(in Command a, in Command b) => Same(a, _currentText, b, _previousText);

    private static bool Same(in Command a, char[] aText, in Command b, char[] bText)
    {
        if (a.Kind != b.Kind) return false;
        switch (a.Kind)
        {
            case Kind.Shape:
                return a.Matrix == b.Matrix && a.Width == b.Width && a.Height == b.Height && SameStyle(a.Style, b.Style);
            case Kind.Text:
                return a.Matrix == b.Matrix && a.FontSize == b.FontSize && a.Color == b.Color
                    && aText.AsSpan(a.TextStart, a.TextLength).SequenceEqual(bText.AsSpan(b.TextStart, b.TextLength));
            case Kind.Picture:
                return a.Matrix == b.Matrix && a.Width == b.Width && a.Height == b.Height && a.Picture == b.Picture
                    && a.PictureVersion == b.PictureVersion && a.Opacity == b.Opacity;
            case Kind.PushClip:
                return a.Bounds == b.Bounds;
            default:
                return true;
        }
    }

    private static bool SameStyle(in ShapeStyle a, in ShapeStyle b) =>
        a.Kind == b.Kind && a.Color == b.Color && a.BottomColor == b.BottomColor && a.Gradient == b.Gradient
        && a.CornerRadius == b.CornerRadius && a.Thickness == b.Thickness && a.Points == b.Points
        && a.InnerRatio == b.InnerRatio && a.StartAngle == b.StartAngle && a.FillMethod == b.FillMethod
        && a.FillAmount == b.FillAmount;

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    private static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
        DropFloor();
    }
}
