/*
 * Checks that LogText.Escape turns control characters and line separators into visible escapes,
 * which keeps a message on one log line, and that Excerpt escapes likewise but also shortens long
 * text and appends its full length.
 */
namespace BlockPuzzle.Engine.Tests.Diagnostics;

public class LogTextTests
{
    [Theory]
    [InlineData("plain text, 中文 ✓", "plain text, 中文 ✓")]
    [InlineData("a\n[E] forged", "a\\n[E] forged")]
    [InlineData("a\r\nb\tc", "a\\r\\nb\\tc")]
    [InlineData("\u001b[2Jclear", "\\u001b[2Jclear")]
    [InlineData("nul\0 del\u007f nel\u0085", "nul\\u0000 del\\u007f nel\\u0085")]
    [InlineData("line\u2028para\u2029", "line\\u2028para\\u2029")]
    public void ControlCharactersAndLineSeparatorsAreEscaped(string text, string logged)
    {
        Assert.Equal(logged, LogText.Escape(text));
        Assert.Equal(logged, LogText.Excerpt(text));
    }

    [Fact]
    public void AnExcerptKeepsTheStartAndSaysHowLongTheTextWas()
    {
        Assert.Equal("abc… (10 characters)", LogText.Excerpt("abcdefghij", 3));
        // A text exactly as long as the limit comes back whole, without the length note.
        Assert.Equal("abcdefghij", LogText.Excerpt("abcdefghij", 10));
        // 20 << 20 is 20,971,520 characters, cut here to the default ExcerptLength.
        var big = LogText.Excerpt(new string('x', 20 << 20));
        Assert.Equal(LogText.ExcerptLength + "… (20971520 characters)".Length, big.Length);
        // a character outside the basic plane is never cut in half
        Assert.Equal("a… (3 characters)", LogText.Excerpt("a😀", 2));
        Assert.Null(LogText.Excerpt(null));
    }
}
