using BlockPuzzle.Engine;
using VukoGames.BuildTools.Config;
using VukoGames.Config;
using VukoGames.Tracking;

/// <summary>
/// Starts the configuration at game start and wires the first record into the red packets, the ads, the local
/// notifications and the first milestone; a later remote record re-initialises only the red packets.
/// </summary>
public class GameConfigManager : VukoGames.Singleton.SingletonMonoBehaviour<GameConfigManager>
{
    // Start-up steps of subsystems that live in their own folders. Each subsystem attaches its step here when
    // it is built into the game; until then the step is skipped with a log line, never faked.

    /// <summary>Replaces the red-packet start-up (RedEnvelopeManager.Init with the game's listener, open action, Show) in tests.</summary>
    internal static Action<GameConfig> RedPacketStartup;
    /// <summary>Replaces the ad start-up (AdManager.InitAd(config.adConfigs, config), then showBannerAd()) in tests.</summary>
    internal static Action<GameConfig> AdStartup;
    /// <summary>Weekly local notifications: NotificationManager.Instance.Init().</summary>
    internal static Action NotificationStartup = () => NotificationManager.Instance.Init();

    bool _initialised;
    bool _loadFinished;

    /// <summary>True after a load attempt failed (the loader keeps retrying regardless).</summary>
    internal bool LoadFinished => _loadFinished;

    /// <summary>Starts the tracking fan-out and the configuration loader; called once at game start.</summary>
    public void Init()
    {
        if (_initialised)
        {
            Log.Warning("config: start-up already ran");
            return;
        }
        _initialised = true;
        var app = AppConfig.Instance;
        var localized = app.GetLocalizedConfig();
        try { DataTrackingManager.Instance.Init(app); }
        catch (Exception e) { Log.Exception(e); }
        if (localized == null) Log.Error("config: the application settings have no localized settings, so no remote configuration url");
        ConfigManager<GameConfig>.Instance.Init(this, localized?.configURL, OnConfigLoaded, OnConfigLoadedFaild, null, OnRemoteConfigLoad);
    }

    public void OnConfigLoaded(GameConfig config)
    {
        InitRedPacket(config);
        LoadHandler(config);
        // The notifications are a comfort: their failure must not cost the start-up milestone that follows.
        if (NotificationStartup != null)
        {
            try { NotificationStartup(); }
            catch (Exception e) { Log.Exception(e); }
        }
        else Log.Info("config: no local notifications in this build");
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_Reg, true, null);
    }

    public void OnRemoteConfigLoad(GameConfig config) => InitRedPacket(config);

    public void OnConfigLoadedFaild() => _loadFinished = true;

    /// <summary>Ad start-up with the record's networks.</summary>
    public void LoadHandler(GameConfig config)
    {
        if (AdStartup != null) { AdStartup(config); return; }
        VukoGames.ad.AdManager.Instance.InitAd(config.adConfigs, config);
        VukoGames.ad.AdManager.Instance.showBannerAd();
    }

    /// <summary>Starts (or re-configures) the red-packet feature when the record enables it.</summary>
    public void InitRedPacket(GameConfig config)
    {
        if (config?.redPacketConfig == null || !config.redPacketConfig.isOpenRedEnvelope) return;
        if (RedPacketStartup != null) { RedPacketStartup(config); return; }
        var red = vuko.RedEnvelopeManager.Instance;
        if (red == null) return;
        red.Init(config.redPacketConfig, new TableRedpacketListener());
        // A red-packet panel never sits under a native ad.
        red.AddRedPacketOpenAction(() =>
        {
            var ads = VukoGames.ad.AdManager.Instance;
            if (ads != null && ads.isShowingNative) ads.hideNative();
        });
        red.Show();
    }
}
