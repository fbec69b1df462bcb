namespace BlockPuzzle.Engine.Tests.Interface;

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
