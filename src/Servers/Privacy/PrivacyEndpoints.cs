/*
 * Serves the packaged privacy policy as a web page in Chinese or English. A request picks one of
 * two lazily built strings; the first request for a language reads its embedded text resource and
 * converts it to HTML, and later ones reuse the finished string. The converter walks the text line
 * by line, and its only state between lines is the last title seen and whether a list is open.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace BlockPuzzle.Servers.Privacy;

/// <summary>
/// The privacy policy's web page: the game's own packaged document ("cn" or "en", by ?lang=, English otherwise)
/// as plain HTML, every character of the document encoded, so the page says exactly what the game shows.
/// </summary>
internal static class PrivacyEndpoints
{
    public const string Path = "privacy";

    /// <summary>
    /// Lazy also keeps an exception thrown by its factory, so a missing resource shows up at the
    /// first request for that language, not at start, and again at each later one.
    /// </summary>
    static readonly Lazy<string> Chinese = new(() => Page(Read("cn"), "zh"));
    static readonly Lazy<string> English = new(() => Page(Read("en"), "en"));

    public static void Map(IEndpointRouteBuilder routes) => routes.MapGet("/" + Path, (HttpContext http) =>
    {
        // An absent parameter gives null and a repeated one is joined with commas ("cn,cn"), so
        // both fall to English.
        string lang = http.Request.Query["lang"];
        return Results.Text(lang == "cn" ? Chinese.Value : English.Value, "text/html; charset=utf-8");
    });

    static string Read(string lang)
    {
        using var s = typeof(PrivacyEndpoints).Assembly.GetManifestResourceStream("Documents/Privacy/" + lang + ".txt")
            ?? throw new InvalidOperationException("the servers were built without the privacy policy (" + lang + ")");
        using var reader = new StreamReader(s, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>The document as a page: "# " the title, "## " headings, "- " list items, other lines paragraphs.</summary>
    internal static string Page(string document, string htmlLang)
    {
        var body = new StringBuilder();
        string title = "";
        bool inList = false;
        foreach (var raw in document.Replace("\r", "").Split('\n'))
        {
            // Trimming comes before the prefix tests, so indented markers still count, while a
            // lone "- " shrinks to "-" and becomes a paragraph.
            var line = raw.Trim();
            if (line.Length == 0) continue;
            bool item = line.StartsWith("- ", StringComparison.Ordinal);
            // Blank lines were skipped above, so they do not end a list: "- a", "", "- b" gives
            // one list of two items.
            if (inList && !item) { body.Append("</ul>\n"); inList = false; }
            if (line.StartsWith("# ", StringComparison.Ordinal))
            {
                title = line[2..].Trim();
                body.Append("<h1>").Append(WebUtility.HtmlEncode(title)).Append("</h1>\n");
            }
            else if (line.StartsWith("## ", StringComparison.Ordinal)) body.Append("<h2>").Append(WebUtility.HtmlEncode(line[3..].Trim())).Append("</h2>\n");
            else if (item)
            {
                if (!inList) { body.Append("<ul>\n"); inList = true; }
                body.Append("<li>").Append(WebUtility.HtmlEncode(line[2..].Trim())).Append("</li>\n");
            }
            else body.Append("<p>").Append(WebUtility.HtmlEncode(line)).Append("</p>\n");
        }
        // A document that ends with an item has no later line to close its list.
        if (inList) body.Append("</ul>\n");
        return "<!DOCTYPE html>\n<html lang=\"" + htmlLang + "\">\n<head>\n<meta charset=\"utf-8\">\n"
            + "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n"
            + "<title>" + WebUtility.HtmlEncode(title) + "</title>\n"
            + "<style>body{max-width:44em;margin:2em auto;padding:0 1em;font-family:sans-serif;line-height:1.5}h2{margin-top:1.6em}</style>\n"
            + "</head>\n<body>\n" + body + "</body>\n</html>\n";
    }
}
