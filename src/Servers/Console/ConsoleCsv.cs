using System.Text;
using System.Text.RegularExpressions;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// Tables as CSV (RFC 4180: comma-separated, CRLF lines, fields with a comma, quote or line break quoted). A text
/// that a spreadsheet would run as a formula (starting with =, +, -, @, a tab or a carriage return, unless it is
/// a plain number) is written with a leading apostrophe, since event names, payout names and conditions come from
/// outside.
/// </summary>
internal static partial class ConsoleCsv
{
    public static string Write(IReadOnlyList<string> headers, IEnumerable<IReadOnlyList<string>> rows)
    {
        var b = new StringBuilder();
        Line(b, headers);
        foreach (var row in rows) Line(b, row);
        return b.ToString();
    }

    static void Line(StringBuilder b, IReadOnlyList<string> fields)
    {
        for (int i = 0; i < fields.Count; i++)
        {
            if (i > 0) b.Append(',');
            b.Append(Field(fields[i]));
        }
        b.Append("\r\n");
    }

    public static string Field(string text)
    {
        text ??= "";
        if (text.Length > 0 && "=+-@\t\r".Contains(text[0]) && !Number().IsMatch(text)) text = "'" + text;
        return text.IndexOfAny(new[] { ',', '"', '\r', '\n' }) >= 0 ? "\"" + text.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : text;
    }

    [GeneratedRegex(@"^[+-]?[0-9][0-9,]*(\.[0-9]+)?%?$")]
    private static partial Regex Number();
}
