using System.Numerics;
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
/// </summary>
public sealed class KeptFrame : IRenderer, IDisposable
{
    private const float MarginPixels = 2f;
    /// <summary>Past about a third of the window, drawing it all costs what drawing the part and showing the texture does.</summary>
    private const float StraightToWindowShare = 0.35f;

    private readonly RaylibRenderer _target;
    private List<Command> _current = new(4096), _previous = new(4096);
    private char[] _currentText = new char[16384], _previousText = new char[16384];
    private int _currentTextLength;
    private readonly Dictionary<int, int> _pictureVersions = new(64);
    private RenderTexture2D _texture;
    private bool _previousValid;
    /// <summary>The kept texture missed frames that went straight to the window.</summary>
    private bool _textureStale = true;
    private int _pictureDepth;

    public KeptFrame(RaylibRenderer target) => _target = target;

    /// <summary>The part of the window drawn again by the last <see cref="Present"/> (empty when nothing changed).</summary>
    public RectF LastChanged { get; private set; }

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
    }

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
        PassingThrough = _busyFrames > 0 && _busyFrames % BusyCheckEvery < BusyCheckEvery - 2;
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
        bool sized = _texture.Id != 0 && _texture.Texture.Width == width && _texture.Texture.Height == height;
        _changed = _previousValid ? Changed().Intersect(window) : window;
        return _textureStale || !sized || (_changed.Width > 0f && _changed.Height > 0f);
    }

    private RectF _changed;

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
            // Drawn already; the texture has missed it.
            LastChanged = window;
            _textureStale = true;
            _previousValid = false;
            _busyFrames++;
            return;
        }
        var changed = _changed;
        bool sized = _texture.Id != 0 && _texture.Texture.Width == width && _texture.Texture.Height == height;
        if (changed.Width * changed.Height > StraightToWindowShare * width * height || (!sized && !EnsureTexture(width, height)))
        {
            Raylib.ClearBackground(RaylibRenderer.ToRay(background));
            Replay(window);
            LastChanged = window;
            _textureStale = true;
            _busyFrames++;
            Swap();
            return;
        }
        _busyFrames = 0;
        // The clear and the clip cover whole pixels: so must the test of which draws reach them, or an item
        // touching only the rounded-out edge is cleared away there and leaves a one-pixel seam.
        changed = WholePixels(changed).Intersect(window);
        if (_textureStale || !sized) changed = window;
        LastChanged = changed;
        if (changed.Width > 0f && changed.Height > 0f)
        {
            _target.BeginKeptFrame(_texture, changed, background);
            Replay(changed);
            _target.EndKeptFrame();
        }
        _textureStale = false;
        _target.DrawKeptFrame(_texture);
        Swap();
    }

    /// <summary>Ends a frame that is not presented: nothing changed, so the last frame's record stands.</summary>
    public void Skip()
    {
        LastChanged = default;
        Swap();
    }

    private bool EnsureTexture(int width, int height)
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = ColourTarget.Load(width, height);
        _textureStale = true;
        return _texture.Id != 0;
    }

    private void Replay(RectF changed)
    {
        var text = _currentText;
        for (int i = 0; i < _current.Count; i++)
        {
            var c = _current[i];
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

    /// <summary>
    /// The window area the differences between this frame's draws and the last frame's cover. Lists of one
    /// length are compared draw by draw; otherwise the common head and tail are set aside and all between counts.
    /// </summary>
    private RectF Changed()
    {
        var area = new RectF(0f, 0f, 0f, 0f);
        int count = _current.Count, previousCount = _previous.Count;
        if (count == previousCount)
        {
            for (int i = 0; i < count; i++)
            {
                if (Same(_current[i], _previous[i])) continue;
                area = Union(area, _current[i].Bounds);
                area = Union(area, _previous[i].Bounds);
            }
            return area;
        }
        int head = 0;
        while (head < count && head < previousCount && Same(_current[head], _previous[head])) head++;
        int tail = 0;
        while (tail < count - head && tail < previousCount - head && Same(_current[count - 1 - tail], _previous[previousCount - 1 - tail])) tail++;
        for (int i = head; i < count - tail; i++) area = Union(area, _current[i].Bounds);
        for (int i = head; i < previousCount - tail; i++) area = Union(area, _previous[i].Bounds);
        // A clip that comes or goes changes what everything after it shows: count the whole window.
        for (int i = head; i < count - tail; i++)
            if (_current[i].Kind is Kind.PopClip or Kind.SuspendClip or Kind.ResumeClip) return new RectF(0f, 0f, PixelWidth, PixelHeight);
        for (int i = head; i < previousCount - tail; i++)
            if (_previous[i].Kind is Kind.PopClip or Kind.SuspendClip or Kind.ResumeClip) return new RectF(0f, 0f, PixelWidth, PixelHeight);
        return area;
    }

    private bool Same(in Command a, in Command b)
    {
        if (a.Kind != b.Kind) return false;
        switch (a.Kind)
        {
            case Kind.Shape:
                return a.Matrix == b.Matrix && a.Width == b.Width && a.Height == b.Height && SameStyle(a.Style, b.Style);
            case Kind.Text:
                return a.Matrix == b.Matrix && a.FontSize == b.FontSize && a.Color == b.Color
                    && _currentText.AsSpan(a.TextStart, a.TextLength).SequenceEqual(_previousText.AsSpan(b.TextStart, b.TextLength));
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

    private static RectF WholePixels(RectF r)
    {
        float x0 = MathF.Floor(r.X), y0 = MathF.Floor(r.Y);
        return new RectF(x0, y0, MathF.Ceiling(r.XMax) - x0, MathF.Ceiling(r.YMax) - y0);
    }

    private static RectF Grow(RectF r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    private static RectF Union(RectF a, RectF b)
    {
        if (a.Width <= 0f || a.Height <= 0f) return b;
        if (b.Width <= 0f || b.Height <= 0f) return a;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadRenderTexture(_texture);
        _texture = default;
    }
}
