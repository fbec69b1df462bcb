/*
 * Checks how the game settles its language: CommandLine.Parse is called directly for the --lang
 * option, while the locale default needs a whole headless run, because the child process reads it
 * from its own environment and shows the result in its log.
 */
namespace BlockPuzzle.App.Tests;

public class LanguageArgumentTests
{
    /// <summary>
    /// An underscore is accepted and normalised, so zh_TW becomes zh-TW, and that regional form
    /// still counts as Chinese.
    /// </summary>
    [Theory]
    [InlineData("zh", "zh", true)]
    [InlineData("en", "en", false)]
    [InlineData("ja", "ja", false)]
    [InlineData("pt", "pt", false)]
    [InlineData("ko", "ko", false)]
    [InlineData("zh_TW", "zh-TW", true)]
    [InlineData("fr", "fr", false)] // any other language
    public void LangTakesTheTablesLanguagesAndAnyOther(string given, string lang, bool chinese)
    {
        var o = CommandLine.Parse(new[] { "--lang", given }, out var error, out _);
        Assert.Null(error);
        Assert.Equal((lang, chinese), (o.Lang, o.IsChinese));
    }

    [Theory]
    [InlineData("")]
    [InlineData("chinese")]
    [InlineData("1")]
    public void LangRefusesWhatIsNoLanguageCode(string given)
    {
        Assert.Null(CommandLine.Parse(new[] { "--lang", given }, out var error, out _));
        Assert.Contains("--lang", error);
    }

    // The desktop's locale is the default, read by the running game from its own environment.
    [Theory]
    [InlineData(null, "ja_JP.UTF-8", "lang ja-JP")]
    [InlineData("ko_KR.UTF-8", "en_GB.UTF-8", "lang ko-KR")]
    [InlineData(null, "C.UTF-8", "lang en")]
    public void WithoutLangTheGameTakesTheDesktopsLocale(string lcMessages, string lang, string logged)
    {
        using var temp = new TempFolder();
        var dir = temp.NewFolder();
        {
            var log = Path.Combine(dir, "out.log");
            // LC_MESSAGES outranks LANG: ko_KR over en_GB gives ko-KR. The C locale names no
            // language and gives en.
            var env = new Dictionary<string, string> { ["LC_ALL"] = null, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
            var r = AppProcess.Run(new[] { "--headless", "--frames", "2", "--no-servers", "--data-dir", dir, "--log", log, "--seed", "1" }, environment: env);
            Assert.True(r.ExitCode == 0, r.StdErr);
            // The comma ends the tag, so "lang en" can't pass on a longer one such as "lang
            // en-GB".
            Assert.Contains(File.ReadLines(log), l => l.Contains("blockpuzzle start:") && l.Contains(logged + ","));
        }
    }
}
