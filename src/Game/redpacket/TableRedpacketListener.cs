/*
 * Reacts to red-packet events with payment, tracking and follow-up actions. Stored preference
 * flags separate the first open and first show from later ones. Opening ends in
 * RedEnvelopeManager.OpenRedPacket, called directly or from the rewarded video's callback, and is
 * skipped when there is no manager. A login reply may start the prize wheel, whose task then
 * advances through onRedTaskTrigger.
 */
using BlockPuzzle.Engine;
using PhoneWheel;
using VukoGames.ad;
using VukoGames.Config;
using VukoGames.Tracking;
using vuko;

/// <summary>
/// The game's side of the red packets: the first packet of an installation opens free, later ones after the
/// rewarded video "OpenRed"; the milestones; an interstitial when the player keeps closing the offer; the prize
/// wheel's start and red-packet task.
/// </summary>
public class TableRedpacketListener : RedPacketListener
{
    public const string FirstRedOpenKey = "First_Red_Open";
    public const string FirstRedShowKey = "First_Red_Show";

    public void onOpen()
    {
        if (!Preferences.HasKey(FirstRedOpenKey))
        {
            GlobalSetting.trackMLP(MLPKEY.mlp_new_user_red_cash_dialog_first_open, true, null);
            // Stored before the packet opens, so any later call goes through the rewarded video.
            Preferences.SetInt(FirstRedOpenKey, 1);
            RedEnvelopeManager.Instance?.OpenRedPacket();
            return;
        }
        var ads = PuzzleADManager.Instance;
        if (ads == null)
        {
            Log.Warning("red packet: no rewarded-video flow, the packet keeps waiting");
            return;
        }
        // Opening and its tracking wait for this callback; onOpen itself may return with the
        // packet still closed.
        ads.ShowRewardVideo("OpenRed", () =>
        {
            GlobalSetting.trackMLP(MLPKEY.mlp_red_cash_dialog_open, false, null);
            RedEnvelopeManager.Instance?.OpenRedPacket();
        });
    }

    public void onInitSuccess(GCLogin login)
    {
        var config = ConfigManager<GameConfig>.Instance.GetConfig()?.redPacketConfig;
        if (config == null || !config.isOpenPhoneWheel) return;
        var urls = config.redPacketServerUrl;
        if (urls == null || urls.Length == 0) return;
        var wheel = PhoneWheelManager.Instance;
        if (wheel == null)
        {
            Log.Warning("red packet: no prize wheel in the scene, not started");
            return;
        }
        // The wheel needs the player number from the login reply, and takes the first configured
        // url; further entries are ignored.
        wheel.Init(login.id, urls[0]);
    }

    public void onRedPacketOpenCount() => DataTrackingManager.Instance.trackingRegister();

    public void onRedPacketCloseCount() => AdManager.Instance.ShowInterstitialWithKey(null, "CloseRedPacket");

    public void onShowWaitOpen()
    {
        if (!Preferences.HasKey(FirstRedShowKey))
        {
            GlobalSetting.trackMLP(MLPKEY.mlp_new_user_red_cash_dialog_first_show, true, null);
            Preferences.SetInt(FirstRedShowKey, 1);
        }
        else GlobalSetting.trackMLP(MLPKEY.mlp_red_cash_dialog_show, false, null);
    }

    public void onCloseWaitOpen()
    {
        // The key is the enum member's name, and this class only reads it. The check precedes the
        // first_close call below, so it sees the value stored before this close.
        if (Preferences.GetInt(MLPKEY.mlp_new_user_red_cash_dialog_first_close.ToString(), 0) == 1)
            GlobalSetting.trackMLP(MLPKEY.mlp_red_cash_close, false, null);
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_red_cash_dialog_first_close, true, null);
    }

    public void onRedTaskTrigger() => PhoneWheelManager.RedTask();
}
