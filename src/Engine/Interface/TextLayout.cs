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
    public readonly record struct Settings(
        float FontSize, float TagScale, bool Wrap, float BoxWidth, float BoxHeight, TextAlign Align, float LineSpacing, ITextMeasurer Measurer);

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

    public static TextLayout Build(IReadOnlyList<TextSpan> spans, in Settings s)
    {
        var layout = new TextLayout();
        var measurer = s.Measurer ?? TextMetrics.Measurer;
        var styles = new List<Style>();
        var chars = new StringBuilder();
        var styleOf = new List<int>();
        foreach (var span in spans)
        {
            float size = span.Size.HasValue ? span.Size.Value * s.TagScale : s.FontSize;
            styles.Add(new Style(size, span.Bold, span.Color));
            foreach (var ch in span.Text)
            {
                if (ch == '\r') continue;
                chars.Append(ch);
                styleOf.Add(styles.Count - 1);
            }
        }
        var text = chars.ToString();
        layout.Plain = text;
        var defaultStyle = new Style(s.FontSize, spans.Count > 0 && spans[^1].Bold, null);
        Style StyleAt(int i) => i >= 0 && i < styleOf.Count ? styles[styleOf[i]] : styles.Count > 0 ? styles[^1] : defaultStyle;

        float Measure(int from, int to)
        {
            float w = 0;
            int i = from;
            while (i < to)
            {
                int j = i + 1;
                while (j < to && styleOf[j] == styleOf[i]) j++;
                var st = styles[styleOf[i]];
                w += measurer.Measure(text.Substring(i, j - i), st.Size, st.Bold).X;
                i = j;
            }
            return w;
        }

        float maxW = s.Wrap && s.BoxWidth > 0 ? s.BoxWidth : float.PositiveInfinity;
        var ranges = new List<(int Start, int End, int StyleIndex)>();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            WrapHardLine(lineStart, i, i < text.Length ? i : i - 1);
            lineStart = i + 1;
        }

        void WrapHardLine(int a, int b, int styleIndex)
        {
            if (a >= b) { ranges.Add((a, a, styleIndex)); return; }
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
                float wTrim = Measure(ws, trimmed), wFull = trimmed == i ? wTrim : Measure(ws, i);
                if (le > ls && lw + wTrim > maxW)
                {
                    ranges.Add((ls, le, styleIndex));
                    ls = le = ws; lw = 0;
                    if (trimmed == ws) { ls = le = i; continue; } // only spaces: swallowed by the break
                }
                if (le == ls && wTrim > maxW)
                {
                    // A word wider than the box: as many characters per line as fit (at least one).
                    int k = ws;
                    while (k < trimmed)
                    {
                        int start = k;
                        float w = 0;
                        while (k < trimmed)
                        {
                            int next = k + 1;
                            if (next < trimmed && char.IsLowSurrogate(text[next])) next++;
                            float cw = Measure(k, next);
                            if (k > start && w + cw > maxW) break;
                            w += cw; k = next;
                        }
                        if (k < trimmed) ranges.Add((start, k, styleIndex));
                        else { ls = start; le = i; lw = w + (i > trimmed ? Measure(trimmed, i) : 0); }
                    }
                    continue;
                }
                le = i;
                lw += wFull;
            }
            ranges.Add((ls, le, styleIndex));
        }

        float top = 0;
        foreach (var (start, end0, styleIndex) in ranges)
        {
            int end = end0;
            while (end > start && text[end - 1] == ' ') end--;
            var line = new Line { Start = start, Length = end - start };
            var lineStyle = StyleAt(start < end ? start : styleIndex);
            line.Size = lineStyle.Size;
            line.Bold = lineStyle.Bold;
            float x = 0, h = 0;
            int i = start;
            while (i < end)
            {
                int j = i + 1;
                while (j < end && styleOf[j] == styleOf[i]) j++;
                var st = styles[styleOf[i]];
                var piece = text.Substring(i, j - i);
                var m = measurer.Measure(piece, st.Size, st.Bold);
                line.Runs.Add(new Run(piece, st.Size, st.Bold, st.Color, x, 0, m.X, m.Y, i));
                x += m.X;
                h = MathF.Max(h, m.Y);
                i = j;
            }
            if (line.Runs.Count == 0) h = measurer.Measure(" ", lineStyle.Size, lineStyle.Bold).Y;
            line.Width = x;
            line.Height = h;
            line.Y = top;
            top += h * (s.LineSpacing > 0 ? s.LineSpacing : 1f);
            layout.Width = MathF.Max(layout.Width, x);
            layout.Lines.Add(line);
        }
        layout.Height = top;

        // Alignment in the box; runs sit on the line's bottom so mixed sizes share a base.
        int col = (int)s.Align % 3, row = (int)s.Align / 3;
        float dy = row == 0 ? 0 : row == 1 ? (s.BoxHeight - layout.Height) / 2f : s.BoxHeight - layout.Height;
        foreach (var line in layout.Lines)
        {
            line.X = col == 0 ? 0 : col == 1 ? (s.BoxWidth - line.Width) / 2f : s.BoxWidth - line.Width;
            line.Y += dy;
            for (int r = 0; r < line.Runs.Count; r++)
            {
                var run = line.Runs[r];
                line.Runs[r] = run with { X = line.X + run.X, Y = line.Y + (line.Height - run.Height) };
            }
        }
        return layout;
    }

    /// <summary>X of the caret before a plain-text index, from the box's left edge, and the line it is on.</summary>
    public (float X, Line Line) CaretAt(int index, ITextMeasurer measurer = null)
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
