using System.Globalization;
using System.Text;

namespace BlockPuzzle.Engine;

/// <summary>
/// Makes text that came from outside (answers, files, other processes) safe for a log line: control characters
/// and line separators are escaped, so one message stays one line, and long texts are cut to a short excerpt.
/// </summary>
public static class LogText
{
    /// <summary>Characters kept of a body or an exception text in a log line.</summary>
    public const int ExcerptLength = 300;

    /// <summary>The text with control characters written as escapes (\n, \r, \t, \u001b, ...); null stays null.</summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(text))]
    public static string? Escape(string? text)
    {
        if (text == null) return null;
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++) AppendEscaped(sb, text[i]);
        return sb.ToString();
    }

    /// <summary>
    /// At most <paramref name="max"/> characters of the text, escaped; a longer text ends with "…" and its length
    /// ("… (1048576 characters)"), so the line still says how much there was.
    /// </summary>
    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(text))]
    public static string? Excerpt(string? text, int max = ExcerptLength)
    {
        if (text == null) return null;
        if (text.Length <= max) return Escape(text);
        int cut = max;
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1])) cut--; // never split a character in two
        return Escape(text.Substring(0, cut)) + "… (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }

    /// <summary>True for characters that would break or disguise a log line.</summary>
    public static bool NeedsEscape(char c) => char.IsControl(c) || c == '\u2028' || c == '\u2029';

    static void AppendEscaped(StringBuilder sb, char c)
    {
        switch (c)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t': sb.Append("\\t"); break;
            default:
                if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                else sb.Append(c);
                break;
        }
    }
}
