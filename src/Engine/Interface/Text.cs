using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// A text in its rectangle: rich-text tags (size, colour, bold), line breaks, word wrap, alignment, line spacing
/// and best fit (the largest size between MinSize and MaxSize at which it fits the rectangle). Sizes are canvas
/// units; the measurer in TextMetrics decides the widths.
/// </summary>
public sealed class Text : Graphic
{
    string _content = "";
    [NotCopied] TextLayout? _cached;
    [NotCopied] (string Content, float W, float H, float Size, bool Bold, TextAlign Align, bool Wrap, bool Rich, bool Fit, float Min, float Max, float Spacing, bool Balance, ITextMeasurer M) _cacheKey;
    [NotCopied] float _fitted;

    public Text() { RaycastTarget = false; }

    /// <summary>The text, tags included.</summary>
    public string Content { get => _content; set => _content = value ?? ""; }

    public float FontSize { get; set; } = 40;
    /// <summary>Bold for the whole text (tags can add bold to parts).</summary>
    public bool Bold { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;
    /// <summary>Breaks lines that would be wider than the rectangle.</summary>
    public bool WordWrap { get; set; } = true;
    /// <summary>Reads the tags; when cleared, the text is shown exactly as it stands.</summary>
    public bool RichText { get; set; } = true;
    /// <summary>Multiplies each line's height.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Shrinks the text (from MaxSize down to MinSize) until it fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinSize { get; set; } = 10;
    public float MaxSize { get; set; } = 40;
    /// <summary>Cuts what lies outside the rectangle.</summary>
    public bool ClipToRect { get; set; }
    /// <summary>Wrapped lines are made about equally long (as few lines as the box needs, no word left alone on the last).</summary>
    public bool BalanceLines { get; set; }

    /// <summary>The base size the text is drawn at now (FontSize, or the best-fit size).</summary>
    public float DrawnSize { get { _ = CurrentLayout; return _fitted; } }

    /// <summary>Width of the text on one line per hard break, at FontSize.</summary>
    public float PreferredWidth => Build(FontSize, 1f, wrap: false, Rect.Size).Width;

    /// <summary>Height of the text wrapped at the rectangle's width, at FontSize.</summary>
    public float PreferredHeight => Build(FontSize, 1f, WordWrap, Rect.Size).Height;

    /// <summary>The plain text (tags removed).</summary>
    public string PlainText => CurrentLayout.Plain;

    // Caret drawn by a text input: a plain-text index (negative: none), horizontal scroll of a single line.
    [NotCopied] internal int CaretIndex = -1;
    [NotCopied] internal bool CaretVisible;
    [NotCopied] internal float ScrollX;

    /// <summary>The layout for the current rectangle.</summary>
    public TextLayout CurrentLayout
    {
        get
        {
            var size = Rect.Size;
            var key = (_content, size.X, size.Y, FontSize, Bold, Alignment, WordWrap, RichText, BestFit, MinSize, MaxSize, LineSpacing, BalanceLines, TextMetrics.Measurer);
            if (_cached != null && key == _cacheKey) return _cached;
            _cacheKey = key;
            _cached = BestFit ? FitLayout(size) : Build(_fitted = FontSize, 1f, WordWrap, size);
            return _cached;
        }
    }

    TextLayout FitLayout(Vector2 box)
    {
        float max = MathF.Max(MaxSize, 1), min = MathF.Max(1, MathF.Min(MinSize, max));
        // Integer sizes, largest that fits; binary search as a larger size never fits better.
        int lo = (int)MathF.Ceiling(min), hi = (int)MathF.Floor(max);
        if (hi < lo) hi = lo;
        TextLayout? best = null;
        float bestSize = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var l = Build(mid, mid / max, WordWrap, box);
            if (Fits(l, box)) { best = l; bestSize = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        if (best == null) { bestSize = MathF.Ceiling(min); best = Build(bestSize, bestSize / max, WordWrap, box); }
        _fitted = bestSize;
        return best;
    }

    static bool Fits(TextLayout l, Vector2 box) => l.Height <= box.Y + 0.01f && l.Width <= box.X + 0.01f;

    TextLayout Build(float size, float tagScale, bool wrap, Vector2 box)
    {
        var spans = RichText ? Engine.RichText.Parse(_content, Bold) : new List<TextSpan> { new(_content, null, null, Bold) };
        var settings = new TextLayout.Settings(size, tagScale, wrap, box.X, box.Y, Alignment, LineSpacing, TextMetrics.Measurer);
        var layout = TextLayout.Build(spans, settings);
        if (!BalanceLines || !wrap || box.X <= 0 || layout.Lines.Count < 2) return layout;
        // The narrowest breaking width that needs no more lines: a narrower width never needs fewer.
        int lines = layout.Lines.Count;
        float lo = layout.Width / lines, hi = layout.Width;
        for (int i = 0; i < 16 && hi - lo > 0.5f; i++)
        {
            float mid = (lo + hi) / 2;
            var narrower = TextLayout.Build(spans, settings with { WrapWidth = mid });
            if (narrower.Lines.Count <= lines) { layout = narrower; hi = mid; }
            else lo = mid;
        }
        return layout;
    }

    internal override void Render(in GraphicPass pass)
    {
        var layout = CurrentLayout;
        var rect = Rect;
        Vector2 min = rect.LocalMin, size = rect.Size;
        // Box top-left in local space (y up); runs go right and down from it.
        var topLeft = new Vector2(min.X - ScrollX, min.Y + size.Y);
        var m = pass.ToScreen;
        float rotation = MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
        float scale = new Vector2(m.M11, m.M12).Length();
        bool clip = ClipToRect || ScrollX != 0;
        if (clip) pass.List.PushClip(rect.ScreenBounds());
        var baseColor = Color;
        foreach (var line in layout.Lines)
        foreach (var run in line.Runs)
        {
            var c = run.Color is { } tag ? new Color(tag.R, tag.G, tag.B, tag.A * baseColor.A) : baseColor;
            c = pass.Apply(c);
            if (c.A <= 0) continue;
            pass.List.Add(new TextCommand
            {
                Text = run.Text, Size = run.Size, Bold = run.Bold, Color = c,
                Position = Vector2.Transform(topLeft + new Vector2(run.X, -run.Y), m),
                Rotation = rotation, Scale = scale,
            });
        }
        if (CaretIndex >= 0 && CaretVisible) DrawCaret(pass, layout, topLeft);
        if (clip) pass.List.PopClip();
    }

    void DrawCaret(in GraphicPass pass, TextLayout layout, Vector2 topLeft)
    {
        var (x, line) = layout.CaretAt(CaretIndex);
        float h = line?.Height ?? TextMetrics.Measurer.Measure(" ", _fitted, Bold).Y;
        float y = line?.Y ?? 0;
        if (line == null)
        {
            // Empty text: the caret stands where the first character would.
            int col = (int)Alignment % 3, row = (int)Alignment / 3;
            var size = Rect.Size;
            x = col == 0 ? 0 : col == 1 ? size.X / 2 : size.X;
            y = row == 0 ? 0 : row == 1 ? (size.Y - h) / 2 : size.Y - h;
        }
        float w = MathF.Max(2f, _fitted * 0.06f);
        var lower = topLeft + new Vector2(x - w / 2, -(y + h));
        pass.List.Add(new QuadCommand
        {
            ToScreen = pass.QuadMatrix(lower, new Vector2(w, h)),
            Color = pass.Apply(Color), Shine = -1f, FillAmount = 1f,
        });
    }
}
