/*
 * Checks the localization table: which column a system language selects, how placeholders are
 * filled, how the substituted name is scrambled, and what a broken table does. Manager sets the
 * language before asking for the instance, and PackageTable puts a table of the test's own in
 * place, so it has to run before Manager. A loading error is logged when the instance is created
 * but thrown when LoadLocalization is called directly, and the last tests rely on both.
 */
using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Tests.platform;

[Collection("World")]
public class LanguageTableTests : IDisposable
{
    static readonly string[] KeysOfTheGame =
        { "shipinshibai", "多少钱", "cashLimit", "jine", "cashnum", "yue", "shuruxingming", "shuruzhanghao", "dingdanhao", "riqi" };

    readonly PlatformKit _kit = new();
    /// <summary>
    /// Set only by tests that package their own table; null means there is nothing to delete.
    /// </summary>
    string _folder;

    public void Dispose()
    {
        if (_folder != null) Directory.Delete(_folder, true);
        _kit.Dispose();
    }

    LanguageLocalizationManager Manager(string lang)
    {
        _kit.Lang = lang;
        var m = LanguageLocalizationManager.GetInstance();
        Assert.NotNull(m);
        return m;
    }

    [Theory]
    [InlineData("fr", 0, "Date: 5")]
    [InlineData("en", 0, "Date: 5")]
    [InlineData("zh", 1, "日期：5")]
    [InlineData("zh-TW", 1, "日期：5")]
    [InlineData("ja", 2, "日付：5")]
    [InlineData("pt-BR", 3, "Data: 5")]
    [InlineData("ko", 4, "날짜: 5")]
    public void TheColumnFollowsTheSystemLanguage(string lang, int column, string riqi)
    {
        var m = Manager(lang);
        Assert.Equal(riqi, string.Format(m.GetString("riqi"), 5));
        Assert.Equal(column, m.GetCurrentLanguage());
        // The column is also stored in the preferences, not just held by the manager.
        Assert.Equal(column, Preferences.GetInt("currentLanguage"));
        Assert.Equal("GameManagers", m.SceneObject.Parent?.Name);
    }

    [Fact]
    public void ThePackagedTableHasEveryKeyInEveryLanguage()
    {
        foreach (var lang in new[] { "en", "zh", "ja", "pt", "ko" })
        {
            var m = Manager(lang);
            // Reads the table again under the language just set, and lets a loading error surface
            // here as an exception.
            m.LoadLocalization();
            foreach (var key in KeysOfTheGame)
            {
                var text = m.GetString(key);
                Assert.False(string.IsNullOrWhiteSpace(text), $"{key} empty in {lang}");
                Assert.NotEqual(LanguageLocalizationManager.NotFound, text);
                // These three texts take no argument; the other keys are passed to string.Format
                // and would silently lose their value without {0}.
                if (key != "shipinshibai" && key != "shuruxingming" && key != "shuruzhanghao")
                    Assert.Contains("{0}", text);
            }
        }
        var en = Manager("en");
        en.LoadLocalization();
        Assert.Contains(",", en.GetString("shipinshibai")); // a quoted field keeps its comma
    }

    [Fact]
    public void PlaceholdersAreFilledByTheirOverloads()
    {
        var m = Manager("en");
        // Replaces the loaded table, so these cases depend on the overloads alone and not on the
        // packaged wording.
        m.localization = new Dictionary<string, string>
        {
            ["star"] = "* or *",
            ["x"] = "XXX gets * and YYY",
        };
        Assert.Equal("Alipay or Alipay", m.GetString("star"));
        // The overloads with arguments leave the star alone, and a placeholder without an argument
        // stays in the text.
        Assert.Equal("1 gets * and YYY", m.GetString("x", "1"));
        Assert.Equal("1 gets * and 2", m.GetString("x", "1", "2"));
        Assert.Equal("String not found!", m.GetString("nope"));
        // A null key is answered like an unknown one.
        Assert.Equal("String not found!", m.GetString(null, "1"));
        // Brings the packaged table back in place of the two entries above.
        m.LoadLocalization();
        Assert.Equal("Please enter your Alipay account", m.GetString("shuruzhanghao"));
    }

    [Fact]
    public void TheSubstitutionNameIsStoredScrambledAndTheScrambleIsItsOwnInverse()
    {
        Assert.NotEqual("Alipay", vuko.MyLangUtil.ScrambledName);
        Assert.DoesNotContain("Alipay", vuko.MyLangUtil.ScrambledName);
        Assert.Equal("Alipay", vuko.MyLangUtil.GetName());
        // Each character is XORed with the key, which repeats: 65^1=64, 66^3=65 and 67^1=66 give
        // @, A and B.
        Assert.Equal(new[] { '@', 'A', 'B' }, vuko.MyLangUtil.Encrypt("ABC", "\u0001\u0003"));
        // Mixes scripts and a surrogate pair, to show that the round trip works on any UTF-16
        // unit.
        var text = "支付 Ωmega 😀";
        Assert.Equal(text, vuko.MyLangUtil.Decrypt(vuko.MyLangUtil.Encrypt(text, vuko.MyLangUtil.SecretKey), vuko.MyLangUtil.SecretKey));
        Assert.Equal(text, global::MyLangUtil.Decrypt(global::MyLangUtil.Encrypt(text, "k"), "k"));
    }

    void PackageTable(string csv)
    {
        _folder = Path.Combine(Path.GetTempPath(), "bp-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "Localization.csv"), csv);
        Resources.AddFolder(_folder); // gone with the folder at the end of the test
    }

    [Fact]
    public void ALineWithoutTheNeededColumnFailsTheLoadingWithItsKeyButNeverTheCaller()
    {
        // Chinese needs a third field, which the line "short" lacks. The blank line before it is
        // skipped without an error.
        PackageTable("first,one,一\r\n\r\nshort,only english\nlast,three,三\n");
        var m = Manager("zh");

        Assert.Equal("一", m.GetString("first"));
        // Loading stops at the broken line: entries before it stay usable, those after it are
        // never read.
        Assert.Equal("String not found!", m.GetString("last"));
        Assert.True(_kit.Logged(LogKind.Error, "Localization line failed, key: short"));
        Assert.True(_kit.Logged(LogKind.Error, "Localization load failed"));
        Assert.Throws<FormatException>(() => m.LoadLocalization());
    }

    [Fact]
    public void ADuplicateKeyFailsTheLoadingWithItsKey()
    {
        PackageTable("same,a\nsame,b\n");
        var m = Manager("en");
        // The first value survives, because the second one is refused rather than written over it.
        Assert.Equal("a", m.GetString("same"));
        Assert.True(_kit.Logged(LogKind.Error, "Localization line failed, key: same"));
        Assert.Throws<ArgumentException>(() => m.LoadLocalization());
    }
}
