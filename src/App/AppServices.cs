using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace BlockPuzzle.App;

/// <summary>Wiring of the engine's services for one run: preferences, resources, the scene, the window.</summary>
static class AppServices
{
    /// <summary>The preference store in the data directory.</summary>
    public static IDisposable OpenPreferences(string dataDir)
    {
        var store = new MemoryPreferenceStore();
        Preferences.Store = store;
        return store;
    }

    public static void Start(World world, LaunchOptions options)
    {
        Resources.AddAssembly(typeof(LaunchOptions).Assembly);
        Log.Info($"blockpuzzle start: seed {options.Seed}, lang {options.Lang}, {(options.Headless ? "headless" : "window")}");
    }

    public static int RunWindow(World world, LaunchOptions options)
    {
        Console.Error.WriteLine("blockpuzzle: the window is not available in this build yet; use --headless");
        return 1;
    }
}
