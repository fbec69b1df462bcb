using System.Globalization;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using VukoGames.ad;
using VukoGames.Config;
using VukoGames.Tracking;
using vuko;

/// <summary>
/// The game's one entry for rewarded videos: checks readiness, tells the player why no video can be shown, and
/// when the reward arrives runs the caller's action and the bookkeeping every reward shares (the prize wheel's
/// ad task, the run's count of rewards, the milestone events of new users).
/// </summary>
public class PuzzleADManager : VukoGames.Singleton.SingletonMonoBehaviour<PuzzleADManager>
{
    public const string TipRestartGame = "视频还没准备好，请尝试重启游戏";
    public const string TipNoNetwork = "连接失败，请检查您的网络";
    public const string TipTryLater = "视频还没准备好，请稍后再试";
    public const string TipKey = "shipinshibai";
    public const string ShowRewardCountKey = "showRewardCount";
    public const string NewUserCreateTimeKey = "newUserCreateTime";

    /// <summary>Rewarded-video requests in a row that found no video ready.</summary>
    public int failedShowCount;

    /// <summary>The local clock that decides the installation day; tests replace it.</summary>
    public static readonly Replaceable<Func<DateTime>> Now = new(() => DateTime.Now);

    static readonly (int Count, string Event)[] NewUserMilestones =
    {
        (1, "new_user_ad_rv_show"), (3, "new_user_ad_rv_show_3"), (5, "new_user_ad_rv_show_5"),
        (10, "new_user_ad_rv_show_10"), (15, "new_user_ad_rv_show_15"), (20, "new_user_ad_rv_show_20"),
        (30, "new_user_ad_rv_show_30"), (50, "new_user_ad_rv_show_50"),
    };

    /// <summary>Requests a rewarded video; callback runs only when the reward is granted.</summary>
    public void ShowRewardVideo(string position, Action callback)
    {
        var ads = AdManager.Instance;
        if (ads != null && ads.canShowRewardAd(true))
        {
            failedShowCount = 0;
            Log.Info("rewarded video requested: " + position);
            var listener = new AdShowListener();
            listener.onCloseListener = _ => RewardGranted(position, callback, listener.rewardToken);
            ads.ShowRewardBasedVideoWithKey(listener, position);
            return;
        }
        failedShowCount++;
        Log.Info("rewarded video not ready: " + position);
        TipsManager.instance?.ShowTips(NotReadyTip());
    }

    string NotReadyTip()
    {
        if (!SystemLanguage.IsChinese(SystemLanguage.Current))
            return LanguageLocalizationManager.GetInstance()?.GetString(TipKey) ?? TipKey;
        if (failedShowCount >= ConfigManager<GameConfig>.Instance.GetConfig().rewardADTipsCount) return TipRestartGame;
        return DeviceFacts.IsNetworkReachable ? TipTryLater : TipNoNetwork;
    }

    void RewardGranted(string position, Action callback, string token)
    {
        Log.Info("rewarded video rewarded: " + position);
        // The reward was earned: a failing caller must not cost the player the bookkeeping that follows. The
        // request the reward unlocks carries the network's token of it.
        try { RewardTokens.Grant(token, callback); }
        catch (Exception e) { Log.Exception(e); }
        try { PhoneWheel.PhoneWheelManager.ADTask(); }
        catch (Exception e) { Log.Exception(e); }

        var game = GameController.Instance;
        if (game == null)
        {
            Log.Warning("ads: no game controller, the reward is not counted");
            return;
        }
        game.showRewardCount += 1;
        Preferences.SetInt(ShowRewardCountKey, game.showRewardCount);
        GlobalSetting.trackMLP(MLPKEY.mlp_red_rv_show, false, null);
        if (IsInstallationDay()) checkReyunRewardCountEvent(game.showRewardCount);
    }

    /// <summary>True when today is the day stored under "newUserCreateTime" (compared as whole days).</summary>
    static bool IsInstallationDay()
    {
        var stored = Preferences.GetString(NewUserCreateTimeKey, "");
        if (string.IsNullOrEmpty(stored)) return false;
        if (!DateTime.TryParse(stored, CultureInfo.CurrentCulture, DateTimeStyles.None, out var day)) return false;
        return day.Date == Now.Value().Date;
    }

    /// <summary>The new-user milestone for the run's count of rewarded videos, when that count has one.</summary>
    public void checkReyunRewardCountEvent(int count)
    {
        foreach (var (c, name) in NewUserMilestones)
            if (c == count)
            {
                DataTrackingManager.Instance.trackEvent(name, null, null);
                return;
            }
    }
}
