using System.Numerics;

namespace Numbloom.Engine.UI;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Text in its node's rect. Tags are parsed once per text change; lines are laid out with the runtime's
/// text measurer and kept until the text, the size, the rect width (when wrapping) or the measurer changes.
/// </summary>
public sealed partial class Label : Graphic
{
    private static readonly ITextMeasurer FallbackMeasurer = new ApproximateTextMeasurer();

    private readonly List<TextRun> _runs = new();
    private readonly List<TextPiece> _pieces = new();
    private readonly List<TextLine> _lines = new();
    private string? _text = "";
    private string? _plain = "";

    // A number shown through SetNumber: its raw text (format applied, tags included) and, when the format
    // carries tags, its plain text. The strings above are then made only if someone reads Text or PlainText.
    private NumberFormat? _numberFormat;
    private long _number;
    private char[] _numberChars = Array.Empty<char>();
    private int _numberLength;
    private char[] _numberPlainChars = Array.Empty<char>();
    private int _numberPlainLength;
    private bool _numberHasTags;
    private float _fontSize = 40f;
    private bool _wordWrap;
    private bool _richText = true;
    private bool _layoutValid;
    private float _layoutWidth;
    private ITextMeasurer? _layoutMeasurer;
    private Vector2 _preferredSize;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text ??= new string(_numberChars, 0, _numberLength);
        set
        {
            value ??= "";
            if (_numberFormat == null && value == _text) return;
            _numberFormat = null;
            _text = value;
            Reparse();
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/> in <paramref name="format"/> without making a string: the digits go into a
    /// buffer the label keeps, and an unchanged value costs nothing. <see cref="Text"/> reads it back as text.
    /// </summary>
    public void SetNumber(long value, NumberFormat format)
    {
        ArgumentNullException.ThrowIfNull(format);
        if (ReferenceEquals(format, _numberFormat) && value == _number) return;
        if (_numberChars.Length < format.MaxLength) _numberChars = new char[format.MaxLength];
        _numberFormat = format;
        _number = value;
        _numberLength = format.Write(value, _numberChars);
        _text = null;
        _plain = null;
        ReparseNumber();
    }

    /// <summary>The number shown through <see cref="SetNumber"/>, or null while the label shows a text.</summary>
    public long? Number => _numberFormat != null && !ReferenceEquals(_numberFormat, CharsFormat) ? _number : null;

    // Marks text written through SetChars: it lives in the number buffer, with no number behind it.
    private static readonly NumberFormat CharsFormat = new("", false);

    /// <summary>
    /// Shows <paramref name="text"/> without making a string: the characters are copied into a buffer the
    /// label keeps (grown only when a longer text comes), and the same characters again cost nothing. For
    /// texts rewritten while on screen, such as a countdown. <see cref="Text"/> reads it back as text.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> text)
    {
        if (ReferenceEquals(_numberFormat, CharsFormat) && text.SequenceEqual(_numberChars.AsSpan(0, _numberLength))) return;
        if (_numberChars.Length < text.Length) _numberChars = new char[Math.Max(text.Length, _numberChars.Length * 2)];
        text.CopyTo(_numberChars);
        _numberLength = text.Length;
        _numberFormat = CharsFormat;
        _text = null;
        _plain = null;
        ReparseNumber();
    }

    /// <summary>Shows what <paramref name="source"/> shows, without making a string when it shows a number.</summary>
    public void CopyTextFrom(Label source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source._numberFormat, CharsFormat)) SetChars(source._numberChars.AsSpan(0, source._numberLength));
        else if (source._numberFormat != null) SetNumber(source._number, source._numberFormat);
        else Text = source._text!;
    }

    /// <summary>Size of text outside size tags, design units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; _layoutValid = false; } }
    }

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Breaks lines at spaces to fit the rect's width.</summary>
    public bool WordWrap
    {
        get => _wordWrap;
        set { if (_wordWrap != value) { _wordWrap = value; _layoutValid = false; } }
    }

    /// <summary>When false, tags are shown as typed (for text the player enters).</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            if (_numberFormat != null) ReparseNumber();
            else Reparse();
        }
    }

    /// <summary>The text without its tags.</summary>
    public string PlainText => _plain ??= new string(Plain);

    // The plain text as drawn and measured.
    private ReadOnlySpan<char> Plain => _numberFormat == null ? _plain.AsSpan()
        : _numberHasTags ? _numberPlainChars.AsSpan(0, _numberPlainLength)
        : _numberChars.AsSpan(0, _numberLength);

    public IReadOnlyList<TextRun> Runs => _runs;

    /// <summary>Width of the widest line and height of all lines, as laid out for the current rect.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            EnsureLayout();
            return _preferredSize;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureLayout();
            return _lines.Count;
        }
    }

    private void Reparse()
    {
        var text = _text!;
        if (_richText) _plain = RichTextParser.Parse(text, _runs);
        else
        {
            _runs.Clear();
            _plain = text;
            if (text.Length > 0) _runs.Add(new TextRun(0, text.Length, 0f, false, Color.White));
        }
        _layoutValid = false;
    }

    private void ReparseNumber()
    {
        var raw = _numberChars.AsSpan(0, _numberLength);
        _numberHasTags = _richText && raw.IndexOf('<') >= 0;
        if (_numberHasTags)
        {
            // Sized for the format's longest text, so a count-up never grows it.
            if (_numberPlainChars.Length < _numberChars.Length) _numberPlainChars = new char[_numberChars.Length];
            _numberPlainLength = RichTextParser.Parse(raw, _runs, ref _numberPlainChars);
        }
        else
        {
            _runs.Clear();
            if (raw.Length > 0) _runs.Add(new TextRun(0, raw.Length, 0f, false, Color.White));
        }
        _plain = null;
        _layoutValid = false;
    }

    public override void Draw(in DrawContext context)
    {
        var plain = Plain;
        if (plain.Length == 0) return;
        float alpha = Color.A * context.Alpha;
        if (alpha <= 0f) return;
        EnsureLayout();

        var rect = Node.LocalRect;
        var box = context.BoxToPixels(rect);
        float y0 = VerticalOffset(rect.Height);
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float x0 = HorizontalOffset(rect.Width, line.Width);
            for (int p = line.FirstPiece; p < line.FirstPiece + line.PieceCount; p++)
            {
                var piece = _pieces[p];
                if (piece.Blank) continue;
                var run = _runs[piece.Run];
                var color = run.HasColor ? new Color(run.Color.R, run.Color.G, run.Color.B, run.Color.A * alpha) : Color.WithAlpha(alpha);
                var at = Matrix3x2.CreateTranslation(x0 + piece.X, y0 + line.Top + piece.Y) * box;
                context.Renderer.DrawText(at, plain.Slice(piece.Start, piece.Length), run.SizeOr(_fontSize), color);
            }
        }
    }

    /// <summary>
    /// Top of a caret placed before plain-text character <paramref name="index"/>, in the node's local space (y-up),
    /// and the height of its line.
    /// </summary>
    public Vector2 GetCaretPosition(int index, out float lineHeight)
    {
        EnsureLayout();
        var rect = Node.LocalRect;
        float y0 = VerticalOffset(rect.Height);
        var plain = Plain;
        index = Math.Clamp(index, 0, plain.Length);
        var measurer = Measurer;
        int lineIndex = 0;
        float x = 0f;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            if (line.PieceCount == 0 || _pieces[line.FirstPiece].Start > index) continue;
            lineIndex = l;
            x = 0f;
            for (int p = line.FirstPiece; p < line.FirstPiece + line.PieceCount; p++)
            {
                var piece = _pieces[p];
                if (piece.Start > index) break;
                int count = Math.Min(index - piece.Start, piece.Length);
                x = piece.X + measurer.MeasureWidth(plain.Slice(piece.Start, count), _runs[piece.Run].SizeOr(_fontSize));
            }
        }
        var at = _lines[lineIndex];
        lineHeight = at.Height;
        return new Vector2(rect.X + HorizontalOffset(rect.Width, at.Width) + x, rect.YMax - y0 - at.Top);
    }

    private ITextMeasurer Measurer => Node?.Runtime?.TextMeasurer ?? FallbackMeasurer;

    private float HorizontalOffset(float boxWidth, float lineWidth) => ((int)Alignment % 3) switch
    {
        0 => 0f,
        1 => (boxWidth - lineWidth) / 2f,
        _ => boxWidth - lineWidth,
    };

    private float VerticalOffset(float boxHeight) => ((int)Alignment / 3) switch
    {
        0 => 0f,
        1 => (boxHeight - _preferredSize.Y) / 2f,
        _ => boxHeight - _preferredSize.Y,
    };

    private void EnsureLayout()
    {
        var measurer = Measurer;
        float width = _wordWrap && Node != null ? Node.Size.X : 0f;
        if (_layoutValid && ReferenceEquals(measurer, _layoutMeasurer) && width == _layoutWidth) return;
        _layoutValid = true;
        _layoutMeasurer = measurer;
        _layoutWidth = width;
        new LineBuilder(this, measurer, width).Build();
    }
}
