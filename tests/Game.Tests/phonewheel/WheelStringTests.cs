/*
 * Checks the wheel's texts and language pictures for English and Chinese devices. The language is
 * given to the kit, which sets up the world with it, so the kit has to exist before a label, a
 * picture or the table is used. Some tests look at components in the scene, while others call
 * ReadSheet directly, which turns the sheet's JSON into a map of key to text for one language. The
 * packaged sheet is checked against the keys and arguments listed in WindowKeys.
 */
using System.Text.RegularExpressions;
using BlockPuzzle.Engine;
using PhoneWheel.I18;

namespace BlockPuzzle.Game.Tests.phonewheel;

[Collection("World")]
public class WheelStringTests
{
    [Theory]
    [InlineData("zh", LanguageEnum.ChineseSimplified)]
    [InlineData("zh-CN", LanguageEnum.ChineseSimplified)]
    [InlineData("zh-TW", LanguageEnum.ChineseSimplified)]
    [InlineData("zh-Hant", LanguageEnum.ChineseSimplified)]
    [InlineData("en", LanguageEnum.English)]
    [InlineData("ja", LanguageEnum.English)]
    public void TheTableTakesTheDevicesLanguageClassAtItsFirstUseWhateverWasStored(string device, LanguageEnum expected)
    {
        var prefs = new MemoryPreferenceStore();
        // Written before the kit exists, so the table finds a stored value at its first use.
        // Afterwards both the table and the preference must hold the language that follows from
        // the device.
        prefs.SetInt(Localization.Key, expected == LanguageEnum.English ? 0 : 1);
        using var kit = new WheelKit(device, prefs);
        Assert.Equal(expected, Localization.Instance.CurrentLanguage);
        // The default of -1 makes a missing preference fail instead of passing as a language
        // numbered 0.
        Assert.Equal((int)expected, Preferences.GetInt(Localization.Key, -1));
        Assert.Equal(expected == LanguageEnum.English ? "Daily sign-in" : "每日签到", Localization.Instance.GetLable("SIGNTITLE", 0));
    }

    /// <summary>
    /// The size follows the device and not the table: zh-TW shows the simplified Chinese text but
    /// gets 57 as English does, and only zh keeps the 40 set below. A key that is not in the table
    /// is shown as it is.
    /// </summary>
    [Theory]
    [InlineData("zh", "FREETIME", "2", "免费抽奖 2 次", 40)]
    [InlineData("zh-TW", "FREETIME", "2", "免费抽奖 2 次", 57)]
    [InlineData("en", "FREETIME", "2", "Free spins: 2", 57)]
    [InlineData("en", "NO_SUCH_KEY", "2", "NO_SUCH_KEY", 57)]
    public void ALabelShowsItsKeysTextWithItsValueAndTheEnglishSizeOutsideChineseAndSimplifiedChinese(string device, string key, string value, string shown, int size)
    {
        using var kit = new WheelKit(device);
        var o = new SceneObject("Label");
        var text = o.AddComponent<Text>();
        text.FontSize = 40;
        var label = o.AddComponent<LocalizationLable>();
        (label.key, label.value, label.isFontModefy) = (key, value, true);
        // The key and value are set after the component was added, so the label needs a frame to
        // put its text in place.
        kit.Step();
        Assert.Equal((shown, (float)size), (text.Content, text.FontSize));
    }

    [Fact]
    public void ALabelBreaksItsLineWhereTheTextHasBackslashN()
    {
        using var kit = new WheelKit();
        var text = new SceneObject("Rules").AddComponent<Text>();
        text.SceneObject.AddComponent<LocalizationLable>().key = "RULETEXT";
        kit.Step();
        Assert.StartsWith("1. Spin the wheel", text.Content);
        // Four breaks make five lines, and the next check makes sure that no backslash and n are
        // left in the text as characters.
        Assert.Equal(4, text.Content.Count(c => c == '\n'));
        Assert.DoesNotContain("\\n", text.Content);
    }

    [Fact]
    public void ARepeatedKeyKeepsItsFirstRowAndIsLogged()
    {
        // The map itself needs no scene, but the kit records the log messages, which is how the
        // warning about the repeated key is seen.
        using var kit = new WheelKit();
        var map = Localization.ReadSheet("{\"Data\":[{\"Key\":\"TURN\",\"En\":\"first\",\"Zh\":\"一\"},{\"Key\":\"TURN\",\"En\":\"second\",\"Zh\":\"二\"}]}", LanguageEnum.English);
        Assert.Equal("first", map["TURN"]);
        Assert.True(kit.Logged(LogKind.Warning, "Localization Same Key : TURN"));
        Assert.Equal("一", Localization.ReadSheet("{\"Data\":[{\"Key\":\"TURN\",\"En\":\"first\",\"Zh\":\"一\"}]}", LanguageEnum.ChineseSimplified)["TURN"]);
    }

    // Each key the window shows, with the arguments it passes and the ones its text must show.
    public static TheoryData<string, int, int[]> WindowKeys => new()
    {
        { "TURNWATCH", 0, new int[0] }, { "FREETIME", 1, new[] { 0 } }, { "TURNFREETIME", 1, new[] { 0 } }, { "TURN", 0, new int[0] },
        { "THANKS", 0, new int[0] }, { "CONGRATS", 2, new[] { 1 } }, { "FRAGMENTS", 1, new[] { 0 } }, { "GETFREE", 1, new[] { 0 } },
        { "SIGNED", 0, new int[0] }, { "SIGNDAY", 1, new[] { 0 } }, { "FRAGMENT", 2, new[] { 1 } }, { "RECEIVED", 0, new int[0] },
    };

    [Theory]
    [MemberData(nameof(WindowKeys))]
    public void ThePackagedSheetHasEveryKeyOfTheWindowInBothLanguagesWithItsNumbers(string key, int arguments, int[] shown)
    {
        using var kit = new WheelKit();
        var sheet = BlockPuzzle.Engine.Resources.LoadText("Json/PhoneWheelLocalizationData0");
        foreach (var language in new[] { LanguageEnum.English, LanguageEnum.ChineseSimplified })
        {
            var text = Localization.ReadSheet(sheet, language)[key];
            Assert.False(string.IsNullOrWhiteSpace(text));
            // Collects the placeholder numbers in the text. CONGRATS is passed 2 arguments and
            // must show number 1: {0} may be left out, while {2} would have no argument and fails
            // the range check.
            var used = Regex.Matches(text, @"\{(\d+)\}").Select(m => int.Parse(m.Groups[1].Value)).ToHashSet();
            Assert.All(used, i => Assert.InRange(i, 0, arguments - 1));
            Assert.All(shown, i => Assert.Contains(i, used));
        }
        // The whole sheet was read once per language above, so a repeated key anywhere in it would
        // have been logged by now.
        Assert.False(kit.Logged(LogKind.Warning, "Localization Same Key"));
    }

    [Theory]
    [InlineData("en", "wheeltest_English")]
    [InlineData("zh", "wheeltest_ChineseSimplified")]
    public void ALanguagePictureIsTheSpriteNamedWithTheLanguage(string device, string picture)
    {
        using var kit = new WheelKit(device);
        Pictures.Register("UI/" + picture, new Picture(2, 2, null, picture));
        var o = new SceneObject("Picture");
        // Kept inactive until the image and the sprite name are in place, so the first activation
        // already finds both.
        o.SetActive(false);
        var image = o.AddComponent<Image>();
        var localized = o.AddComponent<LocalizationImage>();
        localized.spriteName = "wheeltest";
        o.SetActive(true);
        Assert.Equal(picture, image.Sprite?.Picture.Name);
        localized.spriteName = "missing";
        // Switching the object off and on makes it look up the new name. With no such picture the
        // sprite must become null and not keep the previous one.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Null(image.Sprite);
    }
}
