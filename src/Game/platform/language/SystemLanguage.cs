namespace BlockPuzzle.Game;

/// <summary>The device's system language (on the desktop, <see cref="LaunchOptions.Lang"/>) as the interface texts need it.</summary>
public static class SystemLanguage
{
    /// <summary>The language of a desktop whose locale names none ("C", "POSIX", unset): any other language.</summary>
    public const string Other = "en";

    /// <summary>The locale variables that name the language of messages, strongest first.</summary>
    static readonly string[] LocaleVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>The system language code of this run ("zh", "en", "ja", "pt-BR" ...).</summary>
    public static string Current => LaunchOptions.Current?.Lang ?? "";

    /// <summary>True for Chinese in any script or region ("zh", "zh-CN", "zh_TW", "zh-Hant").</summary>
    public static bool IsChinese(string code) => Primary(code) == "zh";

    /// <summary>The column of the language table: 0 other, 1 Chinese, 2 Japanese, 3 Portuguese, 4 Korean.</summary>
    public static int ColumnIndex(string code) => Primary(code) switch
    {
        "zh" => 1,
        "ja" => 2,
        "pt" => 3,
        "ko" => 4,
        _ => 0,
    };

    /// <summary>The desktop's language, from its locale: see <see cref="FromLocale"/>.</summary>
    public static string FromDesktopLocale() => FromLocale(Environment.GetEnvironmentVariable);

    /// <summary>
    /// The language of the first of LC_ALL, LC_MESSAGES and LANG that is set and not empty (as the C library
    /// decides the language of messages): "ja_JP.UTF-8" gives "ja-JP". A locale that names no language
    /// ("C", "POSIX") or none set gives <see cref="Other"/>.
    /// </summary>
    public static string FromLocale(Func<string, string> variable)
    {
        foreach (var name in LocaleVariables)
        {
            string value = variable(name);
            if (string.IsNullOrEmpty(value)) continue;
            // language[_territory][.codeset][@modifier]
            int cut = value.IndexOfAny(new[] { '.', '@' });
            return Normalize(cut >= 0 ? value.Substring(0, cut) : value) ?? Other;
        }
        return Other;
    }

    /// <summary>
    /// A language code in one form ("pt_BR", "PT-br" → "pt-BR"; "zh-hant" → "zh-Hant"), or null when the
    /// text is not one: two or three letters, then subtags of two to eight letters or digits.
    /// </summary>
    public static string Normalize(string code)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 35) return null;
        var parts = code.Split('-', '_');
        if (parts[0].Length is < 2 or > 3 || !parts[0].All(IsAsciiLetter)) return null;
        for (int i = 1; i < parts.Length; i++)
            if (parts[i].Length is < 2 or > 8 || !parts[i].All(char.IsAsciiLetterOrDigit)) return null;
        parts[0] = parts[0].ToLowerInvariant();
        for (int i = 1; i < parts.Length; i++)
        {
            var p = parts[i];
            parts[i] = p.Length == 2 ? p.ToUpperInvariant() // a region
                : p.Length == 4 && p.All(IsAsciiLetter) ? char.ToUpperInvariant(p[0]) + p.Substring(1).ToLowerInvariant() // a script
                : p.ToLowerInvariant();
        }
        return string.Join("-", parts);
    }

    static bool IsAsciiLetter(char c) => char.IsAsciiLetter(c);

    static string Primary(string code)
    {
        var c = (code ?? "").Trim().ToLowerInvariant();
        int cut = c.IndexOfAny(new[] { '-', '_' });
        return cut >= 0 ? c.Substring(0, cut) : c;
    }
}
