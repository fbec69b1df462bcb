/*
 * Adds this game's settings to the inherited ones, with initialisers that apply wherever the
 * document omits a key.
 */
using VukoGames.Config;

/// <summary>This game's configuration record: one A/B variant of the game-configuration document.</summary>
public class GameConfig : vuko.RedPacketGameConfig
{
    /// <summary>
    /// Null when the document has no such key, so check it before iterating.
    /// </summary>
    public AdConfig[] adConfigs;
    public int rewardADTipsCount = 5;
    public bool OpenMLP;
    public int cashLimit = 100;
    public int cpLevelInterval;
    public int showCommentPlayTimes;
    public int showCommentRedPacketTimes;
    public bool isOpenTruthGame;
    public bool isOpenTestGameButton;
    public bool updateOn;
    public string updateUrl;
    public int triggerRedNeedClearNum = 1;
    public bool notificationOn = true;
    public int testNotificationTime = -1;
}
