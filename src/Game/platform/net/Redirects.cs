using System.Net.Http;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Net;

/// <summary>
/// What the game's clients tell of an answer that points elsewhere: none of them follows a redirect (the cash,
/// wheel, configuration and upload requests go to the address they were given, or fail), and the log names the
/// target without its query, which could carry anything.
/// </summary>
public static class Redirects
{
    /// <summary>The Location of the answer without its query and fragment, escaped for one log line; "nowhere" when it has none.</summary>
    public static string Target(HttpResponseMessage response)
    {
        var location = response.Headers.Location;
        if (location == null) return "nowhere";
        string text;
        if (location.IsAbsoluteUri) text = location.GetLeftPart(UriPartial.Path);
        else
        {
            text = location.OriginalString;
            int cut = text.IndexOfAny(new[] { '?', '#' });
            if (cut >= 0) text = text[..cut];
        }
        return LogText.Excerpt(text, 200);
    }

    /// <summary>The single value of a response header, or null when it is absent or given more than once.</summary>
    public static string SingleHeader(HttpResponseMessage response, string name)
    {
        if (!response.Headers.TryGetValues(name, out var values)) return null;
        string first = null;
        foreach (var v in values)
        {
            if (first != null) return null;
            first = v;
        }
        return first;
    }
}
