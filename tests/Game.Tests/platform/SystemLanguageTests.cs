/*
 * Checks how a system language code is derived from the desktop's locale variables, and how a code
 * given directly is brought to one form. The first theory feeds FromLocale a lookup over an
 * in-memory dictionary, so the machine's real environment has no influence, then passes the
 * resulting code to ColumnIndex. The second calls Normalize alone, where null means refused.
 */
namespace BlockPuzzle.Game.Tests.platform;

public class SystemLanguageTests
{
    // LC_ALL, LC_MESSAGES, LANG as the desktop's session has them (null: not set), and the language the game sees.
    [Theory]
    [InlineData(null, null, "en_US.UTF-8", "en-US", 0)]
    [InlineData(null, null, "zh_CN.UTF-8", "zh-CN", 1)]
    [InlineData(null, null, "zh_TW.Big5", "zh-TW", 1)]
    [InlineData(null, null, "ja_JP.UTF-8", "ja-JP", 2)]
    [InlineData(null, null, "pt_BR.UTF-8", "pt-BR", 3)]
    [InlineData(null, null, "ko_KR.EUC-KR", "ko-KR", 4)]
    [InlineData(null, null, "fr_FR.UTF-8@euro", "fr-FR", 0)]
    [InlineData(null, null, "de", "de", 0)]
    [InlineData(null, "ko_KR.UTF-8", "ja_JP.UTF-8", "ko-KR", 4)]   // the messages' locale over LANG
    [InlineData("pt_PT.UTF-8", "ko_KR.UTF-8", "ja_JP.UTF-8", "pt-PT", 3)] // LC_ALL over both
    [InlineData("", "", "zh_CN.UTF-8", "zh-CN", 1)]                // set but empty counts as not set
    [InlineData("C", null, "zh_CN.UTF-8", "en", 0)]                // LC_ALL=C: no language, whatever LANG says
    [InlineData(null, null, "C.UTF-8", "en", 0)]
    [InlineData(null, null, "POSIX", "en", 0)]
    [InlineData(null, null, null, "en", 0)]
    [InlineData(null, null, "?? garbage", "en", 0)]
    public void TheDesktopLocaleGivesTheSystemLanguage(string lcAll, string lcMessages, string lang, string expected, int column)
    {
        // An unset variable is stored as null, and GetValueOrDefault also gives null for a name
        // outside these three, so both look the same to FromLocale.
        var env = new Dictionary<string, string> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        string code = SystemLanguage.FromLocale(name => env.GetValueOrDefault(name));
        // For example, zh_TW.Big5 loses its encoding and becomes zh-TW, column 1, the same column
        // as zh-CN; fr-FR and de give column 0, as English does.
        Assert.Equal((expected, column), (code, SystemLanguage.ColumnIndex(code)));
    }

    /// <summary>
    /// Case and separator are repaired, so pt_br becomes pt-BR, but a malformed code is refused
    /// whole: the text after the line break in the last case must not be cut off to leave ko.
    /// </summary>
    [Theory]
    [InlineData("zh", "zh")]
    [InlineData("EN", "en")]
    [InlineData("pt_br", "pt-BR")]
    [InlineData("zh-hant-tw", "zh-Hant-TW")]
    [InlineData("es-419", "es-419")]
    [InlineData("", null)]
    [InlineData("x", null)]
    [InlineData("12", null)]
    [InlineData("english", null)]
    [InlineData("ja-", null)]
    [InlineData("ja JP", null)]
    [InlineData("ko\n[X] forged", null)]
    public void LanguageCodesAreTakenInOneFormAndAnythingElseIsRefused(string given, string expected) =>
        Assert.Equal(expected, SystemLanguage.Normalize(given));
}
