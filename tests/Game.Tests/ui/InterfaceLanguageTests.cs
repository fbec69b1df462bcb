/*
 * Starts the game in Chinese or English through a test kit and reads back the texts a player would
 * see. Two theories pin the exact wording of the consent toast and the daily bonus banner; the
 * last test opens the red-packet panels in English and searches the world's texts for leftover
 * Chinese characters. The World collection keeps these tests from running in parallel with others
 * in it, since they work through static singletons and preferences.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.redpacket;
using vuko;

namespace BlockPuzzle.Game.Tests.ui;

/// <summary>Every text a player sees follows the interface language; the Chinese texts stay as they are.</summary>
[Collection("World")]
public sealed class InterfaceLanguageTests
{
    /// <summary>
    /// U+4E00 to U+9FFF holds the ideographs; full-width punctuation such as ！ (U+FF01) and the ¥
    /// sign lie outside it and do not count.
    /// </summary>
    static bool HasChinese(string s) => s.Any(c => c >= '\u4e00' && c <= '\u9fff');

    [Theory]
    [InlineData("zh", "请先同意隐私政策")]
    [InlineData("en", "Please agree to the Privacy Policy first")]
    public void TheConsentToastSpeaksTheInterfaceLanguage(string lang, string toast)
    {
        using var kit = new ScreensKit(lang: lang, agreed: false);
        kit.Tap(kit.Ui.Home.Play);
        Assert.Equal(toast, TipsManager.instance._tips.Content);
    }

    [Theory]
    [InlineData("zh", "新的一天，奖励 3 次旋转！")]
    [InlineData("en", "A new day bonus 3 rotate!")]
    public void TheDailyBonusBannerSpeaksTheInterfaceLanguage(string lang, string banner)
    {
        using var kit = new ScreensKit(lang: lang);
        UiManager.Today.Value = () => "1/2/2027";
        Preferences.SetString(UiManager.CurDayKey, "1/1/2027");
        kit.StartFromHome();
        // The bonus falls due about three seconds in, so 3.2 passes it.
        kit.Seconds(3.2f);
        Assert.Equal(banner, kit.Ui.Top.Notify.TxtContent.Content);
    }

    // The domestic red packets (yuan, Alipay) on an English system: every panel opened, no Chinese left on any text.
    [Fact]
    public void InEnglishNoTextOfTheGameIsLeftInChineseWithTheDomesticRedPacketsOpenToo()
    {
        using var kit = new RedPacketKit(lang: "en", abroad: false);
        var red = kit.Red;
        kit.Screens.StartFromHome();
        red.ShowWaitOpen();
        red.GetCashHandler();
        red.OpenCashTips();
        red.SetCashLimit(30);
        kit.Seconds(1);
        var chinese = kit.World.FindComponents<Text>(includeInactive: true)
            .Where(t => HasChinese(t.Content)).Select(t => t.SceneObject.Name + ": " + t.Content).ToList();
        Assert.Empty(chinese);
        Assert.StartsWith("¥", red.cashNum.Content);
    }
}
