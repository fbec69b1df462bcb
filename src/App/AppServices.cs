using BlockPuzzle.Engine;
using BlockPuzzle.Engine.Desktop;
using BlockPuzzle.Game;
using BlockPuzzle.Game.Scene;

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

    public static void Start(World world, LaunchOptions options)
    {
        Resources.AddAssembly(typeof(LaunchOptions).Assembly);
        Log.Info($"blockpuzzle start: seed {options.Seed}, lang {options.Lang}, {(options.Headless ? "headless" : "window")}");
        GameScene.Build(world);
    }

    public static int RunWindow(World world, LaunchOptions options)
    {
        var desktop = new DesktopOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            FrameLimit = options.Frames > int.MaxValue ? int.MaxValue : (int)options.Frames,
            ScreenshotPath = options.Screenshot,
            ScriptedPointer = options.Autoplay,
        };
        return DesktopHost.Run(desktop, world);
    }
}
