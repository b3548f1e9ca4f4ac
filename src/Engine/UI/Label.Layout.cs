/*
 * Cuts a label's plain text into positioned lines for drawing and caret placement.
 * Label.EnsureLayout makes a LineBuilder and calls Build once whenever the cached layout is stale.
 * Build walks the text left to right in stretches of spaces or non-spaces, measures each with
 * MeasureRange, wraps if needed and hands it to AddPieces, while EndLine closes each line. The
 * results land in the label's _pieces, _lines and _preferredSize, with lines pointing into _pieces
 * by index. The builder's cursors only move forward, so each layout needs a new builder.
 */
using System.Numerics;

namespace Numbloom.Engine.UI;

// The label's line layout: the plain text cut into lines of pieces, each piece inside one run.
public sealed partial class Label
{
    private struct TextPiece
    {
        /// <summary>
        /// Start and Length index the plain text and Run indexes _runs, so a piece is valid only
        /// until the next parse.
        /// </summary>
        public int Start, Length, Run;
        /// <summary>
        /// X runs from the line's left edge before alignment is applied; Y runs down from the
        /// line's top.
        /// </summary>
        public float X, Y;
        /// <summary>
        /// True only when every character is a space; Draw skips such pieces, but the caret still
        /// measures them.
        /// </summary>
        public bool Blank;
    }

    private struct TextLine
    {
        public int FirstPiece, PieceCount;
        public float Top, Width, Height;
    }

    /// <summary>Splits the plain text into lines of pieces, each piece inside one run.</summary>
    private ref struct LineBuilder
    {
        private readonly Label _label;
        private readonly ITextMeasurer _measurer;
        private readonly float _maxWidth;
        private int _lineFirstPiece;
        /// <summary>
        /// _x includes trailing spaces, while _contentWidth stops at the end of the last word.
        /// </summary>
        private float _x, _contentWidth, _top, _widest;
        private int _run;

        public LineBuilder(Label label, ITextMeasurer measurer, float maxWidth)
        {
            _label = label;
            _measurer = measurer;
            _maxWidth = maxWidth;
        }

        public void Build()
        {
            _label._pieces.Clear();
            _label._lines.Clear();
            var text = _label.Plain;
            int n = text.Length;
            bool wrappedLine = false;
            int i = 0;
            while (i < n)
            {
                if (text[i] == '\n')
                {
                    EndLine();
                    wrappedLine = false;
                    i++;
                    continue;
                }
                bool blank = text[i] == ' ';
                int j = i + 1;
                while (j < n && text[j] != '\n' && (text[j] == ' ') == blank) j++;
                if (blank && wrappedLine && _x == 0f) { i = j; continue; }
                float width = MeasureRange(i, j);
                // A width of 0 turns wrapping off. With a limit of 100, a 60 wide word, a 10 wide
                // space and a 50 wide word reach 120, so the second word moves down. A word too
                // wide on its own overflows, since _x is 0 there.
                if (!blank && _maxWidth > 0f && _x > 0f && _x + width > _maxWidth)
                {
                    TrimTrailingSpaces();
                    EndLine();
                    wrappedLine = true;
                }
                AddPieces(i, j, blank);
                _x += width;
                if (!blank) _contentWidth = _x;
                i = j;
            }
            // Runs even for empty text, so there is at least one line for GetCaretPosition to
            // index.
            EndLine();
            _label._preferredSize = new Vector2(_widest, _top);
        }

        /// <summary>
        /// A piece may hold words and spaces together, so the last one is shortened, and dropped
        /// only if nothing remains.
        /// </summary>
        private void TrimTrailingSpaces()
        {
            var pieces = _label._pieces;
            while (pieces.Count > _lineFirstPiece)
            {
                var last = pieces[^1];
                while (last.Length > 0 && _label.Plain[last.Start + last.Length - 1] == ' ') last.Length--;
                if (last.Length > 0) { pieces[^1] = last; return; }
                pieces.RemoveAt(pieces.Count - 1);
            }
        }

        private float MeasureRange(int start, int end)
        {
            var runs = _label._runs;
            float total = 0f;
            for (int r = _run; r < runs.Count && start < end; r++)
            {
                var run = runs[r];
                int runEnd = run.Start + run.Length;
                if (runEnd <= start) continue;
                int segmentEnd = Math.Min(end, runEnd);
                total += _measurer.MeasureWidth(_label.Plain.Slice(start, segmentEnd - start), run.SizeOr(_label._fontSize));
                start = segmentEnd;
            }
            return total;
        }

        /// <summary>
        /// Needs runs that cover the whole range, because the search for the current run has no end
        /// check.
        /// </summary>
        private void AddPieces(int start, int end, bool blank)
        {
            var runs = _label._runs;
            var pieces = _label._pieces;
            float x = _x;
            while (start < end)
            {
                while (runs[_run].Start + runs[_run].Length <= start) _run++;
                var run = runs[_run];
                int segmentEnd = Math.Min(end, run.Start + run.Length);
                float size = run.SizeOr(_label._fontSize);
                float width = _measurer.MeasureWidth(_label.Plain.Slice(start, segmentEnd - start), size);
                int last = pieces.Count - 1;
                // Joins text of the same run into one draw call; the first test keeps it from
                // extending a piece of the previous line.
                if (last >= _lineFirstPiece && pieces[last].Run == _run && pieces[last].Start + pieces[last].Length == start)
                {
                    var merged = pieces[last];
                    merged.Length += segmentEnd - start;
                    merged.Blank &= blank;
                    pieces[last] = merged;
                }
                else
                {
                    pieces.Add(new TextPiece { Start = start, Length = segmentEnd - start, Run = _run, X = x, Blank = blank });
                }
                x += width;
                start = segmentEnd;
            }
        }

        private void EndLine()
        {
            var pieces = _label._pieces;
            float height = 0f;
            for (int p = _lineFirstPiece; p < pieces.Count; p++)
                height = MathF.Max(height, _measurer.LineHeight(_label._runs[pieces[p].Run].SizeOr(_label._fontSize)));
            // A line without pieces, as between two line breaks, still takes the label's own line
            // height.
            if (height == 0f) height = _measurer.LineHeight(_label._fontSize);
            // Smaller runs sit on the line's bottom so that mixed sizes share a baseline.
            for (int p = _lineFirstPiece; p < pieces.Count; p++)
            {
                var piece = pieces[p];
                // With line heights of 48 and 24, the smaller piece gets Y = 24.
                piece.Y = height - _measurer.LineHeight(_label._runs[piece.Run].SizeOr(_label._fontSize));
                pieces[p] = piece;
            }
            _label._lines.Add(new TextLine
            {
                FirstPiece = _lineFirstPiece,
                PieceCount = pieces.Count - _lineFirstPiece,
                Top = _top,
                Width = _contentWidth,
                Height = height,
            });
            _widest = MathF.Max(_widest, _contentWidth);
            _top += height;
            _lineFirstPiece = pieces.Count;
            _x = 0f;
            _contentWidth = 0f;
        }
    }
}
