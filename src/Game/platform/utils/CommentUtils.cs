using BlockPuzzle.Engine;
using VukoGames.Config;

namespace VukoGames.Utils;

/// <summary>The one-time store-rating prompt, offered after enough replays from the game-over pop-up.</summary>
public static class CommentUtils
{
    public const string TotalPlayTimesKey = "totalPlayTimes";
    public const string CommentShowedKey = "commentShowed";

    /// <summary>Counts one replay; shows the rating prompt once per installation when the count reaches the setting. True when shown; a prompt the Android side failed to show is offered again on the next replay.</summary>
    public static bool checkNeedShowCommentOnGameOver() =>
        Check(ConfigManager<GameConfig>.Instance.GetConfig().showCommentPlayTimes);

    internal static bool Check(int showCommentPlayTimes)
    {
        int total = Preferences.GetInt(TotalPlayTimesKey, 0) + 1;
        Preferences.SetInt(TotalPlayTimesKey, total);
        // Information, not error: these lines run on every replay and must not look like faults.
        Log.Info("检测评价");
        if (Preferences.GetInt(CommentShowedKey, 0) != 0) return false;
        if (total < showCommentPlayTimes) return false;
        Log.Info("显示评价");
        try { GamePlugin.showCommentPrompt(); }
        catch (Exception e)
        {
            // Not shown, so not recorded as shown: the next replay offers it again.
            Log.Error("rating prompt failed: " + e.GetType().Name + ": " + e.Message);
            return false;
        }
        Preferences.SetInt(CommentShowedKey, 1);
        return true;
    }
}
