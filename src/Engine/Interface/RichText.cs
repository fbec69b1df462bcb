using System.Globalization;
using System.Text;

namespace BlockPuzzle.Engine;

/// <summary>
/// Splits text with the tags &lt;size=N&gt;, &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt; and &lt;b&gt; into styled spans.
/// Tags nest, and closing tags may come in any order (each closes the latest open tag of its kind). An opening tag
/// left open lasts to the end; a closing tag with nothing to close is dropped. Anything else that looks like a tag
/// (unknown names, bad values) is shown as it stands.
/// </summary>
public static class RichText
{
    public static List<TextSpan> Parse(string text, bool bold = false)
    {
        var spans = new List<TextSpan>();
        if (string.IsNullOrEmpty(text)) return spans;
        var sizes = new List<float>();
        var colors = new List<Color>();
        int boldDepth = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), sizes.Count > 0 ? sizes[^1] : null,
                colors.Count > 0 ? colors[^1] : null, bold || boldDepth > 0));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                int nextOpen = text.IndexOf('<', i + 1);
                if (close > 0 && (nextOpen < 0 || nextOpen > close) && TryTag(text.Substring(i + 1, close - i - 1), out var tag))
                {
                    Flush();
                    switch (tag.Kind)
                    {
                        case TagKind.Size: if (tag.Closing) Pop(sizes); else sizes.Add(tag.Size); break;
                        case TagKind.Color: if (tag.Closing) Pop(colors); else colors.Add(tag.Color); break;
                        case TagKind.Bold: if (tag.Closing) { if (boldDepth > 0) boldDepth--; } else boldDepth++; break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text without its recognised tags.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(text)) sb.Append(s.Text);
        return sb.ToString();
    }

    static void Pop<T>(List<T> stack) { if (stack.Count > 0) stack.RemoveAt(stack.Count - 1); }

    enum TagKind { Size, Color, Bold }

    readonly record struct Tag(TagKind Kind, bool Closing, float Size, Color Color);

    static bool TryTag(string body, out Tag tag)
    {
        tag = default;
        if (body.Length == 0) return false;
        if (body[0] == '/')
        {
            var name = body.Substring(1).Trim().ToLowerInvariant();
            switch (name)
            {
                case "size": tag = new Tag(TagKind.Size, true, 0, default); return true;
                case "color": tag = new Tag(TagKind.Color, true, 0, default); return true;
                case "b": tag = new Tag(TagKind.Bold, true, 0, default); return true;
                default: return false;
            }
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.Bold, false, 0, default); return true; }
        int eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var key = body.Substring(0, eq).Trim().ToLowerInvariant();
        var value = body.Substring(eq + 1).Trim().Trim('"', '\'');
        if (key == "size")
        {
            if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size > 0 && float.IsFinite(size))
            {
                tag = new Tag(TagKind.Size, false, size, default);
                return true;
            }
            return false;
        }
        if (key == "color")
        {
            var c = Color.Parse(value);
            if (c == null) return false;
            tag = new Tag(TagKind.Color, false, 0, c.Value);
            return true;
        }
        return false;
    }
}
