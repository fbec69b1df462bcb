/*
 * Checks how RichText turns size, colour and bold tags into styled TextSpans, and what stays
 * visible once Strip has removed them. The tests need no World or measurer, since parsing works on
 * the string alone.
 */
namespace BlockPuzzle.Engine.Tests.Interface;

public class RichTextTests
{
    static readonly Color Gold = Color.FromBytes(0xFF, 0xF0, 0x00);

    [Fact]
    public void NestedTagsStackAndCloseInnermostFirst()
    {
        // After the inner three tags close, the last span falls back to size 50, cream and not
        // bold, so each closing tag restores the value its opening tag replaced, not a default.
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
        // The b tag closes while the later color tag is still open, so "y" loses bold but stays
        // red. A null size or colour in a span means that no open tag sets it.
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
