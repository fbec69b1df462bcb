using System.Text.RegularExpressions;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests.ui;

/// <summary>The privacy policy's page in the game: the whole document, a page at a time, each page fitting, closed by Esc.</summary>
[Collection("World")]
public sealed class PrivacyPageTests
{
    static string Words(string text) => Regex.Replace(Regex.Replace(text, "<[^>]+>", ""), @"\s+", "");

    [Theory]
    [InlineData("zh", "cn")]
    [InlineData("en", "en")]
    public void ThePolicyLinkShowsTheWholeDocumentInPagesThatFitAndTheKeysTurnAndCloseThem(string lang, string document)
    {
        GameResources.Register(); // the packaged documents, as the application's load makes them visible
        using var kit = new ScreensKit(lang: lang, agreed: false);
        HomePage.OpenUrl.Value = _ => { };
        kit.Tap(kit.Ui.Home.Policy);
        var screen = kit.Ui.Privacy;
        var page = screen.Page;
        Assert.True(page.IsOpen);

        var lines = PrivacyPolicy.Document(document).Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        Assert.Equal(lines[0][2..], page.Title.Content);
        Assert.InRange(page.Pages.Count, 2, 8);
        // Nothing of the document is left out or doubled, in its order; an item keeps its bullet.
        var expected = string.Concat(lines.Skip(1).Select(l => l.StartsWith("## ") ? l[3..] : l.StartsWith("- ") ? "•" + l[2..] : l));
        Assert.Equal(Words(expected), Words(string.Concat(page.Pages)));
        foreach (var text in page.Pages)
        {
            // Each page at the body's own size, and no page ending on a heading.
            page.Body.Content = text;
            Assert.True(page.Body.PreferredHeight <= page.Body.Rect.Height, "a page overflows: " + text[..20]);
            Assert.False(text.Split('\n')[^1].StartsWith("<color="), "a page ends on a heading");
        }

        Assert.Equal(0, page.CurrentPage);
        Assert.False(screen.Previous.SceneObject.ActiveSelf);
        kit.Tap(screen.Next);
        Assert.Equal(1, page.CurrentPage);
        Assert.Equal(page.Pages[1], page.Body.Content);
        kit.Tap(screen.Previous);
        Assert.Equal(0, page.CurrentPage);
        // Enter turns the pages and, on the last, closes; Esc closes at once.
        for (int i = 1; i < page.Pages.Count; i++) kit.Press(Key.Enter);
        Assert.Equal(page.Pages.Count - 1, page.CurrentPage);
        Assert.False(screen.Next.SceneObject.ActiveSelf);
        kit.Press(Key.Enter);
        Assert.False(page.IsOpen);
        kit.Tap(kit.Ui.Home.Policy);
        kit.Press(Key.Escape);
        Assert.False(page.IsOpen);
        // Reading the policy is not agreeing to it.
        Assert.True(kit.Ui.Home.Page.SceneObject.ActiveSelf);
        Assert.False(PrivacyConsent.Agreed);
    }
}
