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
    /// <summary>
    /// The preference store in the data directory (a broken file moved aside, a read-only one kept in memory); when
    /// this run's progress cannot be kept, the player is told once on screen. Disposing closes the store.
    /// </summary>
    public static IDisposable OpenPreferences(string dataDir)
    {
        var opened = OpenedPreferences.Open(dataDir);
        Preferences.Store = opened.Store;
        if (opened.Warning != null)
            NoticeOnScreen(LaunchOptions.Current.IsChinese ? "游戏进度将不会被保存" : opened.Warning);
        return new StoreInUse(opened.Store);
    }

    sealed class StoreInUse(IPreferenceStore store) : IDisposable
    {
        public void Dispose()
        {
            // Whatever still writes (a late network callback) writes to memory, not to a closed file.
            if (Preferences.Store == store) Preferences.Store = new MemoryPreferenceStore();
            store.Dispose();
        }
    }

    static readonly List<string> Notices = new();

    /// <summary>Shows a text once on screen (a toast, once the start-up splash is gone) in this run.</summary>
    public static void NoticeOnScreen(string text)
    {
        lock (Notices) Notices.Add(text);
    }

    /// <summary>The reference servers on loopback, unless told not to; a busy port is logged and the game goes on.</summary>
    public static IDisposable StartServers(LaunchOptions options)
    {
        if (options.NoServers) return null;
        try
        {
            var handle = ReferenceServers.Start(new ReferenceServerOptions());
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
        lock (Notices)
        {
            if (Notices.Count > 0) new SceneObject("StartupNotice").AddComponent<StartupNotice>().Texts.AddRange(Notices);
            Notices.Clear();
        }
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
