using System.Text;

namespace BlockPuzzle.Engine;

/// <summary>
/// Text broken into lines and styled runs, each placed in a box: X from the box's left edge, Y from its top edge
/// downwards, in canvas units. Lines break at "\n" and, with wrapping, after spaces or around any wide (CJK)
/// character except Hangul, which is written in words between spaces; a word wider than the box is broken between
/// characters.
/// </summary>
public sealed class TextLayout
{
    /// <summary>One run of a line; Color is null where the text's own colour applies. Start indexes the plain text.</summary>
    public readonly record struct Run(string Text, float Size, bool Bold, Color? Color, float X, float Y, float Width, float Height, int Start);

    public sealed class Line
    {
        public readonly List<Run> Runs = new();
        /// <summary>Left edge and top edge of the line in the box.</summary>
        public float X, Y;
        public float Width, Height;
        /// <summary>Range in the plain text (trailing spaces and the break excluded).</summary>
        public int Start, Length;
        /// <summary>Size of the style at the line, for empty lines and carets.</summary>
        public float Size;
        public bool Bold;
    }

    public readonly List<Line> Lines = new();
    /// <summary>Widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Sum of the line advances.</summary>
    public float Height { get; private set; }
    /// <summary>The plain text (tags removed) that the runs index into.</summary>
    public string Plain { get; private set; } = "";

    /// <summary>Settings for one layout.</summary>
    /// <remarks>WrapWidth, when above 0, is where lines break instead of the box's width (the box still aligns them).</remarks>
    public readonly record struct Settings(
        float FontSize, float TagScale, bool Wrap, float BoxWidth, float BoxHeight, TextAlign Align, float LineSpacing, ITextMeasurer Measurer,
        float WrapWidth = 0);

    readonly struct Style
    {
        public Style(float size, bool bold, Color? color) { Size = size; Bold = bold; Color = color; }
        public readonly float Size; public readonly bool Bold; public readonly Color? Color;
    }

    public static bool IsWide(char c) => c >= 0x2E80 && !(c >= 0xFF61 && c <= 0xFFDC) && !char.IsSurrogate(c) || IsWideSurrogate(c);
    static bool IsWideSurrogate(char c) => c >= 0xD840 && c <= 0xD87F; // the supplementary ideograph planes
    // Korean is written in words with spaces between them: a line breaks at the spaces, not between syllables.
    static bool IsHangul(char c) => c is >= '\uAC00' and <= '\uD7A3' or >= '\u1100' and <= '\u11FF' or >= '\u3130' and <= '\u318F';
    // A character that is a word of its own for line breaking (Chinese and Japanese).
    static bool BreaksAround(char c) => IsWide(c) && !IsHangul(c);
    // Closing punctuation stays on the line of what precedes it.
    static bool NoBreakBefore(char c) => "，。！？；：、）》」』】〉,.!?;:)]}%".IndexOf(c) >= 0 || char.IsLowSurrogate(c);

    /// <summary>Lays the spans out in the box: styled text, lines broken, lines measured into runs, then aligned.</summary>
    public static TextLayout Build(IReadOnlyList<TextSpan> spans, in Settings s)
    {
        var styled = new StyledText(spans, s);
        var layout = new TextLayout { Plain = styled.Text };
        float wrapAt = s.WrapWidth > 0 ? MathF.Min(s.WrapWidth, s.BoxWidth > 0 ? s.BoxWidth : s.WrapWidth) : s.BoxWidth;
        var breaker = new LineBreaker(styled, s.Wrap && wrapAt > 0 ? wrapAt : float.PositiveInfinity);
        float top = 0;
        foreach (var range in breaker.Break())
        {
            var line = styled.LayLine(range.Start, range.End, range.StyleIndex);
            line.Y = top;
            top += line.Height * (s.LineSpacing > 0 ? s.LineSpacing : 1f);
            layout.Width = MathF.Max(layout.Width, line.Width);
            layout.Lines.Add(line);
        }
        layout.Height = top;
        layout.Align(s);
        return layout;
    }

    /// <summary>Places the lines in the box by the alignment; runs sit on their line's bottom so mixed sizes share a base.</summary>
    void Align(in Settings s)
    {
        int col = (int)s.Align % 3, row = (int)s.Align / 3;
        float dy = row == 0 ? 0 : row == 1 ? (s.BoxHeight - Height) / 2f : s.BoxHeight - Height;
        foreach (var line in Lines)
        {
            line.X = col == 0 ? 0 : col == 1 ? (s.BoxWidth - line.Width) / 2f : s.BoxWidth - line.Width;
            line.Y += dy;
            for (int r = 0; r < line.Runs.Count; r++)
            {
                var run = line.Runs[r];
                line.Runs[r] = run with { X = line.X + run.X, Y = line.Y + (line.Height - run.Height) };
            }
        }
    }

    /// <summary>The spans as one plain text with the style of every character, and the measures of its parts.</summary>
    sealed class StyledText
    {
        readonly List<Style> _styles = new();
        readonly List<int> _styleOf = new();
        readonly Style _default;
        readonly ITextMeasurer _measurer;

        public StyledText(IReadOnlyList<TextSpan> spans, in Settings s)
        {
            _measurer = s.Measurer ?? TextMetrics.Measurer;
            var chars = new StringBuilder();
            foreach (var span in spans)
            {
                float size = span.Size.HasValue ? span.Size.Value * s.TagScale : s.FontSize;
                _styles.Add(new Style(size, span.Bold, span.Color));
                foreach (var ch in span.Text)
                {
                    if (ch == '\r') continue;
                    chars.Append(ch);
                    _styleOf.Add(_styles.Count - 1);
                }
            }
            Text = chars.ToString();
            _default = new Style(s.FontSize, spans.Count > 0 && spans[^1].Bold, null);
        }

        public string Text { get; }

        Style StyleAt(int i) => i >= 0 && i < _styleOf.Count ? _styles[_styleOf[i]] : _styles.Count > 0 ? _styles[^1] : _default;

        /// <summary>The end of the run of one style that starts at i, at most to.</summary>
        int RunEnd(int i, int to)
        {
            int j = i + 1;
            while (j < to && _styleOf[j] == _styleOf[i]) j++;
            return j;
        }

        /// <summary>Width of the characters from..to, run of one style by run.</summary>
        public float Measure(int from, int to)
        {
            float w = 0;
            int i = from;
            while (i < to)
            {
                int j = RunEnd(i, to);
                var st = _styles[_styleOf[i]];
                w += _measurer.Measure(Text.Substring(i, j - i), st.Size, st.Bold).X;
                i = j;
            }
            return w;
        }

        /// <summary>A line of the characters start..end (trailing spaces dropped) as measured runs, at the box's left and top.</summary>
        public Line LayLine(int start, int end, int styleIndex)
        {
            while (end > start && Text[end - 1] == ' ') end--;
            var line = new Line { Start = start, Length = end - start };
            var lineStyle = StyleAt(start < end ? start : styleIndex);
            line.Size = lineStyle.Size;
            line.Bold = lineStyle.Bold;
            float x = 0, h = 0;
            int i = start;
            while (i < end)
            {
                int j = RunEnd(i, end);
                var st = _styles[_styleOf[i]];
                var piece = Text.Substring(i, j - i);
                var m = _measurer.Measure(piece, st.Size, st.Bold);
                line.Runs.Add(new Run(piece, st.Size, st.Bold, st.Color, x, 0, m.X, m.Y, i));
                x += m.X;
                h = MathF.Max(h, m.Y);
                i = j;
            }
            if (line.Runs.Count == 0) h = _measurer.Measure(" ", lineStyle.Size, lineStyle.Bold).Y;
            line.Width = x;
            line.Height = h;
            return line;
        }
    }

    /// <summary>Breaks the text into line ranges: at every "\n", and where a line would be wider than the box.</summary>
    sealed class LineBreaker
    {
        readonly StyledText _styled;
        readonly string _text;
        readonly float _maxWidth;
        readonly List<(int Start, int End, int StyleIndex)> _ranges = new();

        public LineBreaker(StyledText styled, float maxWidth)
        {
            _styled = styled;
            _text = styled.Text;
            _maxWidth = maxWidth;
        }

        public List<(int Start, int End, int StyleIndex)> Break()
        {
            int lineStart = 0;
            for (int i = 0; i <= _text.Length; i++)
            {
                if (i < _text.Length && _text[i] != '\n') continue;
                WrapHardLine(lineStart, i, i < _text.Length ? i : i - 1);
                lineStart = i + 1;
            }
            return _ranges;
        }

        // One line between breaks, wrapped word by word (a word: a wide character, or a run up to a space or a
        // wide character, with the closing punctuation after it and the spaces after that).
        void WrapHardLine(int a, int b, int styleIndex)
        {
            if (a >= b) { _ranges.Add((a, a, styleIndex)); return; }
            var text = _text;
            int ls = a, le = a;
            float lw = 0;
            int i = a;
            while (i < b)
            {
                int ws = i;
                if (BreaksAround(text[i])) { i++; if (i < b && char.IsLowSurrogate(text[i])) i++; }
                else while (i < b && text[i] != ' ' && !BreaksAround(text[i])) i++;
                while (i < b && NoBreakBefore(text[i])) i++;
                int trimmed = i;
                while (i < b && text[i] == ' ') i++;
                if (i == ws) i++;
                float wTrim = _styled.Measure(ws, trimmed), wFull = trimmed == i ? wTrim : _styled.Measure(ws, i);
                if (le > ls && lw + wTrim > _maxWidth)
                {
                    _ranges.Add((ls, le, styleIndex));
                    ls = le = ws; lw = 0;
                    if (trimmed == ws) { ls = le = i; continue; } // only spaces: swallowed by the break
                }
                if (le == ls && wTrim > _maxWidth)
                {
                    (ls, le, lw) = BreakLongWord(ws, trimmed, i, styleIndex);
                    continue;
                }
                le = i;
                lw += wFull;
            }
            _ranges.Add((ls, le, styleIndex));
        }

        // A word wider than the box: as many characters per line as fit (at least one). The last part stays open
        // as the start of the next line, with the word's spaces after it.
        (int Start, int End, float Width) BreakLongWord(int ws, int trimmed, int i, int styleIndex)
        {
            var text = _text;
            int ls = ws, le = ws;
            float lw = 0;
            int k = ws;
            while (k < trimmed)
            {
                int start = k;
                float w = 0;
                while (k < trimmed)
                {
                    int next = k + 1;
                    if (next < trimmed && char.IsLowSurrogate(text[next])) next++;
                    float cw = _styled.Measure(k, next);
                    if (k > start && w + cw > _maxWidth) break;
                    w += cw; k = next;
                }
                if (k < trimmed) _ranges.Add((start, k, styleIndex));
                else { ls = start; le = i; lw = w + (i > trimmed ? _styled.Measure(trimmed, i) : 0); }
            }
            return (ls, le, lw);
        }
    }

    /// <summary>X of the caret before a plain-text index, from the box's left edge, and the line it is on.</summary>
    public (float X, Line? Line) CaretAt(int index, ITextMeasurer? measurer = null)
    {
        measurer ??= TextMetrics.Measurer;
        if (Lines.Count == 0) return (0, null);
        var line = Lines[0];
        foreach (var l in Lines) if (index >= l.Start) line = l;
        float x = line.X;
        foreach (var run in line.Runs)
        {
            int rel = index - run.Start;
            if (rel <= 0) return (run.X, line);
            if (rel >= run.Text.Length) { x = run.X + run.Width; continue; }
            return (run.X + measurer.Measure(run.Text.Substring(0, rel), run.Size, run.Bold).X, line);
        }
        return (x, line);
    }
}
