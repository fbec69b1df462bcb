using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using VukoGames.BuildTools.Config;
using VukoGames.Config;
using VukoGames.Tracking;

/// <summary>
/// Starts the configuration at game start and wires the first record into the red packets, the ads, the local
/// notifications and the first milestone; a later remote record re-initialises only the red packets. What the
/// record starts identifies the player (the cash login, the ad network), so it waits for the privacy consent.
/// </summary>
public class GameConfigManager : VukoGames.Singleton.SingletonMonoBehaviour<GameConfigManager>
{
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
        // The analytics start with the player's agreement; the configuration request (version and time only) need not wait.
        PrivacyConsent.WhenAgreed("the analytics", () =>
        {
            try { DataTrackingManager.Instance.Init(app); }
            catch (Exception e) { Log.Exception(e); }
        });
        if (localized == null) Log.Error("config: the application settings have no localized settings, so no remote configuration url");
        ConfigManager<GameConfig>.Instance.Init(this, localized?.configURL,
            config => PrivacyConsent.WhenAgreed("the configuration's start-up steps", () => OnConfigLoaded(config)),
            OnConfigLoadedFaild, null,
            config => PrivacyConsent.WhenAgreed("the red packets' new settings", () => OnRemoteConfigLoad(config)));
    }

    public void OnConfigLoaded(GameConfig config)
    {
        InitRedPacket(config);
        LoadHandler(config);
        // The notifications are a comfort: their failure must not cost the start-up milestone that follows.
        var notifications = StartupSteps.Current.Notifications;
        if (notifications != null)
        {
            try { notifications(); }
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
        var ads = StartupSteps.Current.Ads;
        if (ads != null) ads(config);
        else Log.Info("config: no ads in this build");
    }

    /// <summary>Starts (or re-configures) the red-packet feature when the record enables it.</summary>
    public void InitRedPacket(GameConfig config)
    {
        if (config?.redPacketConfig == null || !config.redPacketConfig.isOpenRedEnvelope) return;
        var redPackets = StartupSteps.Current.RedPackets;
        if (redPackets != null) redPackets(config);
        else Log.Info("config: no red packets in this build");
    }

    /// <summary>The game's ad start-up: the facade with the record's networks, then the banner.</summary>
    internal static void StartAds(GameConfig config)
    {
        // Started by the player's agreement to the privacy policy, the ads come well after the launch a splash belongs to.
        if (PrivacyConsent.IsReleasing) VukoGames.ad.AdManager.Instance.ForgoLaunchSplash();
        VukoGames.ad.AdManager.Instance.InitAd(config.adConfigs, config);
        VukoGames.ad.AdManager.Instance.showBannerAd();
    }

    /// <summary>The game's red-packet start-up: the controller with the game's listener, shown.</summary>
    internal static void StartRedPackets(GameConfig config)
    {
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
