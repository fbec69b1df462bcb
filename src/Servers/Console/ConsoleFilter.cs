using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// What a page shows: a range of whole UTC days (today, the last 7 or 30 days, or custom dates, at most
/// <see cref="MaxDays"/>) and one A/B label or all. Read from the query string; anything malformed falls back to the
/// default (the last 30 days, every label), and a label is taken only if the console knows it.
/// </summary>
internal sealed record ConsoleFilter(string Range, long FromDay, long ToDay, string Label)
{
    public const int MaxDays = 366;
    public const string NoLabel = "(no label)";
    public static readonly (string Key, string Title)[] Ranges = { ("today", "today"), ("7d", "7 days"), ("30d", "30 days"), ("custom", "custom") };

    public long Days => ToDay - FromDay + 1;

    public long FromMs => FromDay * ConsoleStore.DayMs;
    public long EndMs => (ToDay + 1) * ConsoleStore.DayMs;

    /// <summary>Whether a label stored with the data (mapped to "" when unknown) is one the page shows.</summary>
    public bool Shows(string shownLabel) => Label == null || Label == (shownLabel.Length == 0 ? NoLabel : shownLabel);

    public static ConsoleFilter Parse(IQueryCollection query, long today, IReadOnlyList<string> labels)
    {
        string range = query["range"].ToString();
        long from, to = today;
        switch (range)
        {
            case "today": from = today; break;
            case "7d": from = today - 6; break;
            case "custom" when Day(query["from"]) is { } f && Day(query["to"]) is { } t && f <= t:
                to = Math.Min(t, today);
                from = Math.Max(Math.Min(f, to), to - MaxDays + 1);
                break;
            default:
                range = "30d";
                from = today - 29;
                break;
        }
        string label = query["label"].ToString();
        if (label != NoLabel && !labels.Contains(label, StringComparer.Ordinal)) label = null;
        return new ConsoleFilter(range, from, to, label);
    }

    static long? Day(string text) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? (long)(d - DateTime.UnixEpoch).TotalDays : null;

    /// <summary>The filter as a query string (without "?"), for links that keep it.</summary>
    public string Query()
    {
        var parts = new List<string> { "range=" + Range };
        if (Range == "custom") parts.Add($"from={ConsoleHtml.DayText(FromDay)}&to={ConsoleHtml.DayText(ToDay)}");
        if (Label != null) parts.Add("label=" + Uri.EscapeDataString(Label));
        return string.Join('&', parts);
    }

    public string Describe() => (Days == 1 ? ConsoleHtml.DayText(FromDay) : $"{ConsoleHtml.DayText(FromDay)} … {ConsoleHtml.DayText(ToDay)}") +
                                (Label == null ? ", every A/B label" : ", A/B label " + Label);
}
