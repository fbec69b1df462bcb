namespace BlockPuzzle.Game;

/// <summary>
/// The command line as the game sees it. The executable parses it; the game's services read it
/// (system language, data directory, replaced configuration documents, developer switches).
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>The options of this run; tests replace them.</summary>
    public static LaunchOptions Current { get; set; } = new();

    public bool Headless { get; set; }
    public bool Realtime { get; set; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public long Frames { get; set; }
    public int Seed { get; set; }
    public bool SeedGiven { get; set; }
    /// <summary>Where preferences, logs and everything written live.</summary>
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>Stands in for the device's system language ("zh", "en", "ja", "pt", "ko", ...); by default the desktop's locale.</summary>
    public string Lang { get; set; } = SystemLanguage.FromDesktopLocale();
    public string LogFile { get; set; }
    public string Screenshot { get; set; }
    public string AppConfigFile { get; set; }
    public string GameConfigFile { get; set; }
    public bool Autoplay { get; set; }
    public bool DevKeys { get; set; }
    /// <summary>Do not start the embedded reference servers (use servers running elsewhere, or none).</summary>
    public bool NoServers { get; set; }
    /// <summary>Record every preference write in this file (see <c>JournalingPreferenceStore</c>), for the durability check.</summary>
    public string WriteJournal { get; set; }
    /// <summary>
    /// The embedded servers' address asked for (HOST:PORT on loopback), or "https://host[:port]" for servers elsewhere. Where they run in the end, which the
    /// packaged documents' loopback addresses follow, is <see cref="EmbeddedServers.BaseUrl"/>.
    /// </summary>
    public string ServerAddress { get; set; } = EmbeddedServers.DefaultAddress;
    public int WindowWidth { get; set; } = 540;
    public int WindowHeight { get; set; } = 960;

    /// <summary>True when the stand-in system language is Chinese.</summary>
    public bool IsChinese => SystemLanguage.IsChinese(Lang);

    /// <summary>$XDG_DATA_HOME/blockpuzzle, else ~/.local/share/blockpuzzle.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "blockpuzzle");
    }
}
