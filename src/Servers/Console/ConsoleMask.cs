namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>Payout and delivery details as the console shows them: all but their last characters hidden.</summary>
public static class ConsoleMask
{
    /// <summary>Keeps the last <paramref name="shown"/> characters (fewer of a short text: never half of it or more).</summary>
    public static string Mask(string text, int shown = 4)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var chars = System.Globalization.StringInfo.ParseCombiningCharacters(text); // whole characters, not halves of pairs
        int n = chars.Length;
        int keep = Math.Min(shown, (n - 1) / 2);
        int cut = keep == 0 ? text.Length : chars[n - keep];
        return new string('•', Math.Min(n - keep, 12)) + text[cut..];
    }
}
