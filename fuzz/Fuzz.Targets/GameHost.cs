using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.Fuzz;

/// <summary>
/// The real game scene in a fresh world, headless, with in-memory preferences and a data directory of its own, stepped
/// on the simulated 60 fps clock. No server is reachable: every address the scene could ask points at port 1 of this
/// machine, where nothing listens, and the configuration, ad and red-packet start-ups are left to the targets.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const float Frame = 1f / 60f;
    /// <summary>A loopback address nobody answers on (connections are refused at once).</summary>
    public const string NowhereUrl = "http://127.0.0.1:1";

    readonly LaunchOptions _previousOptions = LaunchOptions.Current;
    readonly TextWriter _previousConsole = Log.Console;

    public World World { get; }
    public InterfaceScene Ui { get; private set; }
    public string DataDir { get; }

    GameHost(bool scene, string lang)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "bp-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Log.Console = TextWriter.Null; // millions of inputs: the lines are watched through the hook, not printed
        var app = Path.Combine(DataDir, "app.json");
        string configUrl = NowhereUrl + "/config/gameconfig?v={0}&t={1}";
        File.WriteAllText(app, "{\"channelID\":\"fuzz\",\"localizedConfigs\":[{\"lang\":\"cn\",\"configURL\":\"" + configUrl +
            "\"},{\"lang\":\"en\",\"configURL\":\"" + configUrl + "\"}]}");
        // The options first: the services that a new world resets build their records in this data directory.
        LaunchOptions.Current = new LaunchOptions { Lang = lang, DataDir = DataDir, AppConfigFile = app, Headless = true };
        Preferences.Store = new MemoryPreferenceStore();
        World = World.Create(7);
        GameResources.Register();
        WallClock.Simulate(World, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        StartupSteps.Current.Ads = _ => { };
        StartupSteps.Current.RedPackets = _ => { };
        World.Screen.Width = 1080;
        World.Screen.Height = 1920;
        if (scene)
        {
            Ui = GameScene.Build(World);
            // The remote attempt fails at once; the packaged record is in use a few frames later.
            for (int i = 0; i < 300 && !VukoGames.Config.ConfigManager<GameConfig>.Instance.HasConfig; i++) Step();
        }
        Step();
    }

    /// <summary>The whole game scene.</summary>
    public static GameHost WithScene(string lang = "zh") => new(true, lang);

    /// <summary>An empty world, for decoders that need only the game's services.</summary>
    public static GameHost Empty(string lang = "en") => new(false, lang);

    /// <summary>Frames as the headless loop runs them: network work of the last frame finished first.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BackgroundWork.WaitAll(TimeSpan.FromSeconds(10));
            World.Step(Frame);
            World.EndFrame();
        }
    }

    public void Dispose()
    {
        LaunchOptions.Current = _previousOptions;
        Log.Console = _previousConsole;
        WallClock.UseMachineClock();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
