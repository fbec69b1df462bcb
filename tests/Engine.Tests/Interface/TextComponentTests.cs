using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Interface;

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

    [Theory]
    // 20 characters a line at size 20 in 200: greedy wrapping leaves "eeee" alone; balanced, it keeps two lines
    // of three and two words, centred in the whole box.
    [InlineData("aaaa bbbb cccc dddd eeee", new[] { "aaaa bbbb cccc", "dddd eeee" })]
    // Wide characters break anywhere: eleven of them at 20 are 10 + 1 greedy, 6 + 5 balanced.
    [InlineData("一二三四五六七八九十。", new[] { "一二三四五六", "七八九十。" })]
    // One line stays one line.
    [InlineData("aaaa bbbb", new[] { "aaaa bbbb" })]
    public void BalancedLinesShareTheWordsEvenlyAndStayInTheBox(string content, string[] lines)
    {
        var t = NewText(new Vector2(200, 100), content);
        t.FontSize = 20;
        t.Alignment = TextAlign.MiddleCenter;
        t.BalanceLines = true;
        var layout = t.CurrentLayout;
        Assert.Equal(lines, layout.Lines.Select(l => t.PlainText.Substring(l.Start, l.Length).TrimEnd()).ToArray());
        foreach (var line in layout.Lines)
        {
            Assert.InRange(line.Width, 0, 200);
            Assert.Equal((200 - line.Width) / 2, line.X, 3);
        }
        t.BalanceLines = false;
        Assert.Equal(lines.Length == 1 ? 1 : 2, t.CurrentLayout.Lines.Count);
        if (lines.Length > 1) Assert.NotEqual(lines[0], t.PlainText.Substring(t.CurrentLayout.Lines[0].Start, t.CurrentLayout.Lines[0].Length).TrimEnd());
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
