using BlockPuzzle.Engine;
using BlockPuzzle.Engine.Desktop;
using BlockPuzzle.Game;
using BlockPuzzle.Game.Scene;
using BlockPuzzle.Servers;
using BlockPuzzle.Game.Android;
using VukoGames.Tracking;

namespace BlockPuzzle.App;

/// <summary>Wiring of the engine's services for one run: preferences, resources, the scene, the window.</summary>
static class AppServices
{
    /// <summary>The preference store in the data directory.</summary>
    public static IDisposable OpenPreferences(string dataDir)
    {
        IPreferenceStore store;
        try
        {
            store = new SqlitePreferenceStore(dataDir);
        }
        catch (Exception e)
        {
            // A broken or unwritable file must not stop the game; nothing is kept this run, and the log says so.
            Log.Error($"preferences unavailable ({e.Message}); using memory only");
            store = new MemoryPreferenceStore();
        }
        Preferences.Store = store;
        return store;
    }

    /// <summary>The reference servers on loopback, unless told not to; a busy port is logged and the game goes on.</summary>
    public static IDisposable StartServers(LaunchOptions options)
    {
        if (options.NoServers) return null;
        try
        {
            // The servers keep their database, settings and device key in the game's data directory (servers/).
            var handle = ReferenceServers.Start(new ReferenceServerOptions { DataDir = options.DataDir, LoggerProvider = new ServerLog() });
            Log.Info("reference servers on " + handle.BaseUri);
            return handle;
        }
        catch (Exception e)
        {
            Log.Warning($"reference servers not started ({e.GetBaseException().Message}); the game uses whatever answers on their address");
            return null;
        }
    }

    public static void Start(World world, LaunchOptions options)
    {
        Log.Info($"blockpuzzle start: seed {options.Seed}, lang {options.Lang}, {(options.Headless ? "headless" : "window")}");
        GameStartup.OnApplicationLoad(); // packaged resources first: the scene loads pictures and documents
        GameScene.Build(world);
    }

    /// <summary>The window's focus reaches the services that follow the app going to the background and back.</summary>
    static void FocusChanged(bool focused)
    {
        try { DataTrackingManager.Instance?.OnFocusChanged(focused); } catch (Exception e) { Log.Exception(e); }
        try { DesktopAndroidSide.FocusChanged(focused); } catch (Exception e) { Log.Exception(e); }
        // A video holds its countdown while the window is in the background.
        try { World.Current?.FindComponent<VukoGames.ad.IronSourceObject>()?.OnApplicationPause(!focused); } catch (Exception e) { Log.Exception(e); }
    }

    public static int RunWindow(World world, LaunchOptions options)
    {
        var desktop = new DesktopOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            FrameLimit = options.Frames > int.MaxValue ? int.MaxValue : (int)options.Frames,
            ScreenshotPath = options.Screenshot,
            FocusLost = () => FocusChanged(false),
            FocusGained = () => FocusChanged(true),
            ScriptedPointer = options.Autoplay,
        };
        return DesktopHost.Run(desktop, world);
    }
}
