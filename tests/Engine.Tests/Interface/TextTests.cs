using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Interface;

public class RichTextTests
{
    static readonly Color Gold = Color.FromBytes(0xFF, 0xF0, 0x00);

    [Fact]
    public void NestedTagsStackAndCloseInnermostFirst()
    {
        var spans = RichText.Parse("<size=50><color=#F7E5CF>你获得<size=58><color=#FFF000><b>新手!</b></color></size>\n点击</color></size>");
        var cream = Color.FromBytes(0xF7, 0xE5, 0xCF);
        Assert.Equal(new[]
        {
            new TextSpan("你获得", 50, cream, false),
            new TextSpan("新手!", 58, Gold, true),
            new TextSpan("\n点击", 50, cream, false),
        }, spans);
    }

    [Theory]
    // input, plain text shown
    [InlineData("a<i>b</i>c", "a<i>b</i>c")]                     // unknown tags stay visible
    [InlineData("<color=nocolor>x</color>", "<color=nocolor>x")] // a bad value is text; its closing tag closes nothing
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<<b>x</b>", "<x")]
    [InlineData("x</b></size>y", "xy")]                          // stray closing tags are dropped
    [InlineData("<b>open to the end", "open to the end")]
    public void OddTagsAreShownOrDroppedButNeverLost(string input, string plain)
    {
        Assert.Equal(plain, RichText.Strip(input));
    }

    [Fact]
    public void ClosingTagsInTheWrongOrderCloseTheirOwnKind()
    {
        var spans = RichText.Parse("<b><color=red>x</b>y</color>z");
        Assert.Equal(new[]
        {
            new TextSpan("x", null, Color.Red, true),
            new TextSpan("y", null, Color.Red, false),
            new TextSpan("z", null, null, false),
        }, spans);
        // A colour with alpha, and names in any case.
        Assert.Equal(new Color(1, 0, 0, 0x80 / 255f), RichText.Parse("<color=#FF000080>a")[0].Color);
        Assert.Equal(Color.Red, RichText.Parse("<color=Red>a")[0].Color);
    }
}

public class TextLayoutTests
{
    static readonly FixedMeasurer M = new();

    static TextLayout Lay(string text, float width, float height = 1000, TextAlign align = TextAlign.UpperLeft, bool wrap = true, float size = 20) =>
        TextLayout.Build(RichText.Parse(text), new TextLayout.Settings(size, 1f, wrap, width, height, align, 1f, M));

    static string[] Lines(TextLayout l) => l.Lines.Select(x => l.Plain.Substring(x.Start, x.Length)).ToArray();

    [Fact]
    public void ChineseWrapsAtAnyCharacterAndKeepsClosingPunctuation()
    {
        // 20 per wide character: five fit in 100.
        Assert.Equal(new[] { "恭喜你获得", "新手专属红", "包" }, Lines(Lay("恭喜你获得新手专属红包", 100)));
        // The comma may not start a line: it moves down together with the character before it.
        Assert.Equal(new[] { "一二三四", "五，六" }, Lines(Lay("一二三四五，六", 100)));
    }

    [Fact]
    public void KoreanWrapsAtSpacesBetweenItsWords()
    {
        // 20 per syllable, 10 per space: "잠시 후 다시" is 110 wide, so "다시" goes down whole.
        Assert.Equal(new[] { "잠시 후", "다시 시도" }, Lines(Lay("잠시 후 다시 시도", 100)));
        Assert.Equal(new[] { "준비되지", "않았습니", "다." }, Lines(Lay("준비되지 않았습니다.", 80))); // a word too wide breaks anyway
        Assert.Equal(new[] { "대한민국의", "中文字" }, Lines(Lay("대한민국의中文字", 100)));
    }

    [Fact]
    public void LatinWrapsAtSpacesAndBreaksOverlongWords()
    {
        // 10 per character at size 20.
        Assert.Equal(new[] { "Watch the", "video" }, Lines(Lay("Watch the video", 100)));
        Assert.Equal(new[] { "abcdefghij", "klm ok" }, Lines(Lay("abcdefghijklm ok", 100)));
        Assert.Equal(new[] { "a", "", "b c" }, Lines(Lay("a\n\nb c", 100)));
        Assert.Equal(new[] { "one line only here" }, Lines(Lay("one line only here", 50, wrap: false)));
    }

    [Fact]
    public void RunsAreAlignedInTheBoxAndSitOnTheLineBottom()
    {
        var l = Lay("ab<size=40>C</size>\nxy", 100, 200, TextAlign.MiddleCenter);
        // Line 1: "ab" 20 wide + "C" 20 wide at size 40, 40 high; line 2: 20 wide, 20 high. Total 60 high.
        var first = l.Lines[0];
        Assert.Equal(30, first.X);
        Assert.Equal(70, first.Y);
        Assert.Equal(new[] { (30f, 90f), (50f, 70f) }, first.Runs.Select(r => (r.X, r.Y)).ToArray());
        Assert.Equal((40f, 110f), (l.Lines[1].X, l.Lines[1].Y));

        var right = Lay("xy", 100, 200, TextAlign.LowerRight);
        Assert.Equal((80f, 180f), (right.Lines[0].X, right.Lines[0].Y));
    }
}

[Collection("World")]
public class TextComponentTests : IDisposable
{
    readonly World _w;
    readonly ITextMeasurer _saved = TextMetrics.Measurer;

    public TextComponentTests()
    {
        _w = World.Create();
        TextMetrics.Measurer = new FixedMeasurer();
    }

    public void Dispose() => TextMetrics.Measurer = _saved;

    Text NewText(Vector2 size, string content)
    {
        var canvas = Ui.NewCanvas();
        var t = Ui.Box(canvas.SceneObject, "text", size).AddComponent<Text>();
        t.Content = content;
        return t;
    }

    [Fact]
    public void BestFitShrinksToTheLargestSizeThatFits()
    {
        // Ten wide characters: at size s they need 10 s on one line, or wrap into lines of s height.
        var t = NewText(new Vector2(200, 40), "一二三四五六七八九十");
        t.BestFit = true; t.MinSize = 10; t.MaxSize = 60;
        // 200 wide x 40 high: size 20 fits on one line (200 x 20); 21 needs two lines of 21 = 42 > 40.
        Assert.Equal(20, t.DrawnSize);
        t.Rect.SetSize(new Vector2(200, 200));
        // 200 x 200: size 50 puts four per line in three lines (150 high); 51 to 60 fit only three per line,
        // and four lines of 51 or more are taller than 200.
        Assert.Equal(50, t.DrawnSize);
        Assert.Equal(3, t.CurrentLayout.Lines.Count);
        // Nothing fits below the minimum: the minimum is used.
        t.Rect.SetSize(new Vector2(5, 5));
        Assert.Equal(10, t.DrawnSize);
        // Without best fit, the font size stands.
        t.BestFit = false; t.FontSize = 33;
        Assert.Equal(33, t.DrawnSize);
    }

    [Fact]
    public void BestFitScalesTagSizesWithTheText()
    {
        var t = NewText(new Vector2(100, 100), "<size=80>AB</size>cd");
        t.BestFit = true; t.MinSize = 10; t.MaxSize = 40;
        // At size s (scale k = s / 40): "AB" at 80k is 80k wide, "cd" at 40k is 40k wide; one line of 120k <= 100
        // holds up to s = 33; from 34 on "cd" wraps and two lines of 68 and 34 no longer fit 100.
        Assert.Equal(33, t.DrawnSize);
        var runs = t.CurrentLayout.Lines.SelectMany(l => l.Runs).ToArray();
        Assert.Equal(66, runs[0].Size);
        Assert.Equal(33, runs[1].Size);
    }

    [Fact]
    public void PreferredSizesMeasureTheText()
    {
        var t = NewText(new Vector2(100, 30), "Hello world, hello");
        t.FontSize = 20;
        Assert.Equal(180, t.PreferredWidth);
        // Wrapped at 100: "Hello" / "world," / "hello", three lines of 20.
        Assert.Equal(60, t.PreferredHeight);
    }

    [Fact]
    public void DrawEmitsColouredRunsAtScreenPositions()
    {
        _w.Screen.Width = 540; _w.Screen.Height = 960; // scale 0.5
        var t = NewText(new Vector2(200, 100), "ab<color=#00FF00>cd</color>");
        t.FontSize = 20;
        t.Color = new Color(1, 0, 0, 0.5f);
        var list = Ui.Draw(Canvas.FindRoot(t.SceneObject));
        Assert.Equal(2, list.Texts.Count);
        var a = list.Texts[0];
        var b = list.Texts[1];
        Assert.Equal(("ab", 20f, 0.5f), (a.Text, a.Size, a.Scale));
        // Box top-left at canvas (-100, 50) -> screen (270 - 50, 480 - 25).
        Assert.Equal(new Vector2(220, 455), a.Position);
        Assert.Equal(new Vector2(230, 455), b.Position);
        Assert.Equal(new Color(1, 0, 0, 0.5f), a.Color);
        Assert.Equal(new Color(0, 1, 0, 0.5f), b.Color); // the tag's colour keeps the text's fade
    }
}
