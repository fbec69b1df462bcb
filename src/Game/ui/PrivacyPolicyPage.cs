using System.Globalization;
using System.Text;
using BlockPuzzle.Engine;

/// <summary>
/// The privacy policy in a page of the game: the packaged document of the interface language, laid out a page at
/// a time at the body's own text size (a heading never ends a page), with the previous and next buttons where
/// there is a page that way, and the policy's web address at the foot.
/// </summary>
public sealed class PrivacyPolicyPage : PageBase
{
    /// <summary>The colour of the document's section headings.</summary>
    public const string HeadingColour = "#FFD24D";

    public Text Title;
    public Text Body;
    public Text PageNumber;
    public Text Address;
    public SceneObject Previous;
    public SceneObject Next;

    [NotCopied] readonly List<string> _pages = new();
    int _page;

    /// <summary>The pages of the document as laid out when the page was last shown (rich text).</summary>
    public IReadOnlyList<string> Pages => _pages;

    /// <summary>The page on screen, from 0.</summary>
    public int CurrentPage => _page;

    public bool IsOpen => SceneObject.ActiveInHierarchy;

    public override void Show()
    {
        base.Show();
        var lang = PrivacyPolicy.Language;
        var document = PrivacyPolicy.Document(lang);
        if (document == null) Log.Error("privacy policy document missing: " + PrivacyPolicy.DocumentPath + lang);
        Layout(document ?? "");
        if (Address != null) Address.Content = PrivacyPolicy.AddressFor(PrivacyPolicy.Url, lang);
        ShowPage(0);
    }

    public void Close() => Hide();

    public void NextPage()
    {
        if (_page + 1 < _pages.Count) ShowPage(_page + 1);
    }

    public void PreviousPage()
    {
        if (_page > 0) ShowPage(_page - 1);
    }

    void ShowPage(int page)
    {
        _page = Math.Clamp(page, 0, Math.Max(0, _pages.Count - 1));
        Body.Content = _pages.Count > 0 ? _pages[_page] : "";
        if (PageNumber != null)
            PageNumber.Content = (_page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(1, _pages.Count).ToString(CultureInfo.InvariantCulture);
        Previous?.SetActive(_page > 0);
        Next?.SetActive(_page + 1 < _pages.Count);
    }

    // The document: "# " the title, "## " a section heading, "- " an item, anything else a paragraph.
    void Layout(string document)
    {
        var blocks = new List<(string Text, bool Heading)>();
        foreach (var raw in document.Replace("\r", "").Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            // The document is ours; still, an angle bracket in it never becomes a tag that restyles the page.
            if (line.StartsWith("# ", StringComparison.Ordinal)) { if (Title != null) Title.Content = line[2..].Trim(); continue; }
            if (line.StartsWith("## ", StringComparison.Ordinal)) blocks.Add(("<color=" + HeadingColour + "><b>" + Plain(line[3..].Trim()) + "</b></color>", true));
            else if (line.StartsWith("- ", StringComparison.Ordinal)) blocks.Add(("• " + Plain(line[2..].Trim()), false));
            else blocks.Add((Plain(line), false));
        }

        _pages.Clear();
        var page = new List<(string Text, bool Heading)>();
        var queue = new Queue<(string Text, bool Heading)>(blocks);
        while (queue.Count > 0)
        {
            var block = queue.Dequeue();
            page.Add(block);
            if (page.Count == 1 || Fits(page)) continue;
            page.RemoveAt(page.Count - 1);
            // A long paragraph fills the page to its last whole sentence and goes on over the page.
            if (!block.Heading && SplitToFit(page, block.Text) is { } rest)
            {
                _pages.Add(Join(page));
                page = new List<(string Text, bool Heading)> { (rest, false) };
                continue;
            }
            // A heading goes with the paragraph under it.
            var carried = new List<(string Text, bool Heading)>();
            while (page.Count > 1 && page[^1].Heading) { carried.Insert(0, page[^1]); page.RemoveAt(page.Count - 1); }
            _pages.Add(Join(page));
            page = carried;
            page.Add(block);
        }
        if (page.Count > 0) _pages.Add(Join(page));
    }

    // Adds the paragraph's first sentences that still fit to the page and returns the rest, or null when not even
    // one sentence fits.
    string SplitToFit(List<(string Text, bool Heading)> page, string paragraph)
    {
        var ends = new List<int>();
        for (int i = 0; i < paragraph.Length - 1; i++)
        {
            char c = paragraph[i];
            if (c is '。' or '；' || (c is '.' or ';' or ':' && paragraph[i + 1] == ' ')) ends.Add(i + 1);
        }
        int taken = -1;
        foreach (var end in ends)
        {
            page.Add((paragraph[..end].TrimEnd(), false));
            bool fits = Fits(page);
            page.RemoveAt(page.Count - 1);
            if (!fits) break;
            taken = end;
        }
        if (taken < 0) return null;
        page.Add((paragraph[..taken].TrimEnd(), false));
        return paragraph[taken..].TrimStart();
    }

    bool Fits(List<(string Text, bool Heading)> page)
    {
        var before = Body.Content;
        Body.Content = Join(page);
        bool fits = Body.PreferredHeight <= Body.Rect.Height;
        Body.Content = before;
        return fits;
    }

    // Paragraphs one under the other; a heading has a blank line above it, except at the top of a page.
    static string Join(List<(string Text, bool Heading)> page)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < page.Count; i++)
        {
            if (i > 0) sb.Append(page[i].Heading ? "\n\n" : "\n");
            sb.Append(page[i].Text);
        }
        return sb.ToString();
    }

    static string Plain(string text) => text.Replace("<", "\u2039").Replace(">", "\u203A");
}
