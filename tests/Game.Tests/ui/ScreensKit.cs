using System.Numerics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.Game.Tests.ui;

/// <summary>
/// The real game scene in a fresh world with in-memory preferences, stepped at 60 frames per second, with a
/// simulated pointer that presses and releases on the interface like a player.
/// </summary>
public sealed class ScreensKit : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly World World;
    public readonly InterfaceScene Ui;
    readonly TestHost _host;

    /// <summary>
    /// Preferences given are those of an earlier run (a restart); by default the kit starts the game of a player who
    /// agreed to the privacy policy before and has nothing else stored (agreed false: a new installation).
    /// With ads false the configuration starts no ad network (its splash would cover the screens). With a game
    /// configuration document, that document is the packaged one, no remote answers, and the kit returns once
    /// its record is in use (its ad networks started unless ads is false). With redPackets false the red-packet
    /// feature is not started (it would talk to whatever answers on the packaged cash address). With a remote
    /// configuration address, that is where the configuration comes from. Log lines from the building of the scene
    /// on go to onLog.
    /// </summary>
    public ScreensKit(string lang = "zh", bool devKeys = false, bool ads = false, string gameConfigDocument = null,
        IPreferenceStore preferences = null, bool redPackets = false, Action<string, LogKind> onLog = null, bool agreed = true,
        string remoteConfigUrl = null, bool applicationLoad = false, Action beforeScene = null)
    {
        _host = new TestHost("screens", 3, lang, o => o.DevKeys = devKeys, agreed);
        World = _host.World;
        if (onLog != null) Log.MessageReceived += (m, _, k) => onLog(m, k);
        if (preferences != null) Preferences.Store = preferences;
        if (remoteConfigUrl != null)
        {
            // The packaged application settings (every analytics key in them), asking this address for the configuration.
            GameResources.Register();
            var packaged = BlockPuzzle.Engine.Resources.LoadText("Configs/AppConfig");
            LaunchOptions.Current.AppConfigFile = _host.Write("app.json",
                packaged.Replace(EmbeddedServers.DefaultBaseUrl + "/config/gameconfig?v={0}&t={1}", remoteConfigUrl));
        }
        else if (gameConfigDocument != null)
        {
            string url = config.ConfigTestKit.UrlFormat(config.ConfigTestKit.DeadPort());
            LaunchOptions.Current.AppConfigFile = _host.Write("app.json",
                "{\"channelID\":\"test\",\"localizedConfigs\":[{\"lang\":\"cn\",\"configURL\":\"" + url + "\"},{\"lang\":\"en\",\"configURL\":\"" + url + "\"}]}");
        }
        if (gameConfigDocument != null) LaunchOptions.Current.GameConfigFile = _host.Write("game.json", gameConfigDocument);
        World.Screen.Width = 1080;
        World.Screen.Height = 1920;
        if (!ads) StartupSteps.Current.Ads = _ => { };
        if (!redPackets) StartupSteps.Current.RedPackets = _ => { };
        beforeScene?.Invoke(); // the world's own seams, set once it exists
        // As the executable starts: the application-load step (the event tracker, the error reporter), then the scene.
        if (applicationLoad) GameStartup.OnApplicationLoad();
        Ui = GameScene.Build(World);
        Step();
        if (gameConfigDocument != null || remoteConfigUrl != null) WaitForConfiguration();
    }

    /// <summary>The private data directory of this scene's run.</summary>
    public string DataDir => _host.DataDir;

    void WaitForConfiguration()
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        var loader = VukoGames.Config.ConfigManager<GameConfig>.Instance;
        while (!loader.HasConfig)
        {
            if (wall.Elapsed.TotalSeconds > 15) throw new TimeoutException("the packaged configuration did not load");
            Thread.Sleep(1);
            Step();
        }
        Step();
    }

    public void Dispose() => _host.Dispose();

    public SoundController Sound => SoundController.Instance;

    /// <summary>One frame, the end-of-frame routines included (as the window loop runs them after drawing).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BackgroundWork.WaitAll(TimeSpan.FromSeconds(15)); // network results land at a fixed frame
            World.Step(Frame);
            World.EndFrame();
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-3f));

    /// <summary>The centre of a widget on the screen (pixels, top-left origin).</summary>
    public static Vector2 CentreOf(Component c)
    {
        var b = c.GetComponent<Rect>().ScreenBounds();
        return new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
    }

    /// <summary>Presses on a widget, holds for a few frames and releases there, as a finger would.</summary>
    public void Tap(Component c, int holdFrames = 3)
    {
        var at = CentreOf(c);
        World.Input.SetPointer(at, true);
        Step(holdFrames);
        World.Input.SetPointer(at, false);
        Step();
    }

    /// <summary>Presses a key and lets it go a frame later, as a player would.</summary>
    public void Press(Key key)
    {
        World.Input.PressKey(key);
        Step();
        World.Input.ReleaseKey(key);
        Step();
    }

    /// <summary>Ticks the consent box unless it is ticked already, and presses play.</summary>
    public void StartFromHome()
    {
        if (!Ui.Home.AgreeBox.IsOn) Tap(Ui.Home.AgreeBox);
        Tap(Ui.Home.Play);
    }
}
