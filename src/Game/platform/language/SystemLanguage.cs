namespace BlockPuzzle.Game
{
    /// <summary>The device's system language (on the desktop, <see cref="LaunchOptions.Lang"/>) as the interface texts need it.</summary>
    public static class SystemLanguage
    {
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

        static string Primary(string code)
        {
            var c = (code ?? "").Trim().ToLowerInvariant();
            int cut = c.IndexOfAny(new[] { '-', '_' });
            return cut >= 0 ? c.Substring(0, cut) : c;
        }
    }
}
