using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests;

/// <summary>
/// What every test of the game stands on: launch options whose data directory is a private folder of this
/// test, an in-memory preference store, no log subscribers, and a fresh seeded world made current after the
/// options are in place (the services it resets build their records in that folder). The store is empty but for
/// the player's agreement to the privacy policy, as a player who agreed in an earlier run has it; a test of a new
/// installation asks for none. Dispose puts the previous options back and deletes the folder, so a test run
/// leaves nothing behind.
/// </summary>
public sealed class TestHost : IDisposable
{
    readonly LaunchOptions _previous;

    static TestHost()
    {
        // The game's ad network and the servers a test runs beside it sign and check with one key.
        VukoGames.ad.Desktop.AdNetworkKey.EnsureProcess();
    }

    /// <param name="purpose">A short word for the folder's name (which kind of test made it).</param>
    /// <param name="options">Changes the launch options (language, seed, documents) before the world is made.</param>
    /// <param name="agreed">The player agreed to the privacy policy in an earlier run (false: a new installation).</param>
    public TestHost(string purpose = "test", int seed = 0, string lang = "en", Action<LaunchOptions> options = null, bool agreed = true)
    {
        DataDir = Path.Combine(Path.GetTempPath(), $"bp-{purpose}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(DataDir);
        _previous = LaunchOptions.Current;
        LaunchOptions.Current = new LaunchOptions { DataDir = DataDir, Lang = lang, Seed = seed };
        options?.Invoke(LaunchOptions.Current);
        Preferences.Store = new MemoryPreferenceStore();
        if (agreed) Preferences.SetInt(PrivacyConsent.PreferenceKey, 1);
        Restart(seed);
    }

    /// <summary>The private data directory (created; deleted with the host).</summary>
    public string DataDir { get; }

    public World World { get; private set; }

    public LaunchOptions Options => LaunchOptions.Current;

    /// <summary>A new run on the same data directory and preferences: a fresh world, no log subscribers.</summary>
    public World Restart(int seed = 0)
    {
        World = World.Create(seed);
        Log.ResetHooks();
        return World;
    }

    /// <summary>A path in the data directory.</summary>
    public string PathOf(string name) => Path.Combine(DataDir, name);

    /// <summary>Writes a file in the data directory and returns its path.</summary>
    public string Write(string name, string text)
    {
        var path = PathOf(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Log.ResetHooks();
        LaunchOptions.Current = _previous;
        Preferences.Store = new MemoryPreferenceStore();
        DeleteFolder(DataDir);
    }

    /// <summary>Deletes a folder and everything in it; a test that made it read-only gets it back writable first.</summary>
    public static void DeleteFolder(string path)
    {
        try
        {
            if (File.Exists(path)) { File.Delete(path); return; }
            if (!Directory.Exists(path)) return;
            if (!OperatingSystem.IsWindows())
                foreach (var d in Directory.EnumerateDirectories(path, "*", SearchOption.AllDirectories).Prepend(path))
                    File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
