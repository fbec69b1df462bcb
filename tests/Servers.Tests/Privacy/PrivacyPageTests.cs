/*
 * Feeds PrivacyEndpoints.Page a small Markdown text with a title, heading, list and paragraph, and
 * checks both the HTML structure and its encoding.
 */
using BlockPuzzle.Servers.Privacy;

namespace BlockPuzzle.Servers.Tests.Privacy;

public class PrivacyPageTests
{
    [Fact]
    public void TheDocumentBecomesAPageWithEveryCharacterOfItEncoded()
    {
        var page = PrivacyEndpoints.Page("# Title & more\n\n## A <heading>\n- one <b>item</b>\n- two\nA \"paragraph\".\n", "en");
        Assert.Contains("<title>Title &amp; more</title>", page);
        Assert.Contains("<h1>Title &amp; more</h1>\n<h2>A &lt;heading&gt;</h2>\n<ul>\n<li>one &lt;b&gt;item&lt;/b&gt;</li>\n<li>two</li>\n</ul>\n<p>A &quot;paragraph&quot;.</p>", page);
        Assert.Contains("<html lang=\"en\">", page);
        // Searches the whole page, so a raw tag outside the fragment compared above fails too.
        Assert.DoesNotContain("<b>", page);
    }
}
