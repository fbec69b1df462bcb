using System.Globalization;

namespace VukoGames.ad.Desktop;

/// <summary>The ad network's own words on its views (the badge, the countdowns, the end card), in the interface language.</summary>
public static class AdTexts
{
    /// <summary>True when the interface speaks Chinese.</summary>
    public static bool Chinese => BlockPuzzle.Game.SystemLanguage.IsChinese(BlockPuzzle.Game.SystemLanguage.Current);

    static bool Zh => Chinese;

    static string N(double seconds) => Math.Ceiling(Math.Max(0, seconds)).ToString(CultureInfo.InvariantCulture);

    public static string Badge => Zh ? "广告" : "Ad";

    public static string Skip(double seconds) => Zh ? "跳过 " + N(seconds) : "Skip " + N(seconds);

    public static string RewardIn(double seconds) => Zh ? N(seconds) + " 秒后获得奖励" : "Reward in " + N(seconds) + " s";

    public static string RewardGranted => Zh ? "已获得奖励 ✓" : "Reward granted ✓";

    public static string CloseIn(double seconds) => Zh ? N(seconds) + " 秒后可关闭" : "Close in " + N(seconds) + " s";

    public static string EndCard => Zh
        ? "<b>已获得奖励</b>\n<size=48>关闭广告即可回到游戏</size>"
        : "<b>Reward granted</b>\n<size=48>Close the ad to go back to the game</size>";
}
