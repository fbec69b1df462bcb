using BlockPuzzle.Engine;
using BlockPuzzle.Engine.Desktop;
using BlockPuzzle.Game;
using BlockPuzzle.Game.Scene;
using BlockPuzzle.Servers;
using BlockPuzzle.Game.Android;
using VukoGames.Tracking;
using VukoGames.BuildTools.Config;
using BlockPuzzle.Game.Android.Desktop;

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
        var store = LaunchOptions.Current.WriteJournal is { } journal ? new JournalingPreferenceStore(opened.Store, journal) : opened.Store;
        Preferences.Store = store;
        if (opened.Warning != null)
            _preferencesNotice = AppConfig.LangOf(LaunchOptions.Current.Lang) == "cn" ? "游戏进度将不会被保存" : opened.Warning;
        return new StoreInUse(store);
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

    /// <summary>What the player is told once the screens exist when this run's progress cannot be kept.</summary>
    static string _preferencesNotice;

    /// <summary>A message for the player found while the servers started, shown once the screens exist.</summary>
    static string _serverNotice;

    /// <summary>
    /// The reference servers on loopback at the address of the options, unless told not to. When that address is
    /// taken by another program, the game does not talk to whatever answers there: the servers take a free port
    /// of the same host instead, and the packaged documents follow (<see cref="EmbeddedServers.BaseUrl"/>).
    /// </summary>
    public static IDisposable StartServers(LaunchOptions options)
    {
        if (EmbeddedServers.IsRemote(options.ServerAddress))
        {
            // Servers elsewhere: the game talks to them over HTTPS and starts none of its own.
            EmbeddedServers.BaseUrl = options.ServerAddress;
            Log.Info("servers at " + options.ServerAddress + "; the embedded servers are not started");
            return null;
        }
        // Without embedded servers, the address says where servers started by hand listen.
        EmbeddedServers.BaseUrl = "http://" + options.ServerAddress;
        if (options.NoServers) return null;
        // The servers keep their database, settings and device key in the game's data directory (servers/).
        var serverOptions = new ReferenceServerOptions
        {
            Url = "http://" + options.ServerAddress,
            DataDir = options.DataDir,
            LoggerProvider = new ServerLog(),
            // The game is their only client: a few connections, and no others let in to hold its memory.
            MaxConnections = 1_000,
            // A seed reproduces the servers' part too: the packets' amounts and the wheel's draws come from it, and a
            // simulated run's servers see its simulated time (days, intervals and record times follow the game's).
            PacketRandom = new Random(options.Seed),
            DrawRandom = new Random(options.Seed),
        };
        if (options.Headless && !options.Realtime)
        {
            serverOptions.Clock = new Sim.SimClock();
            // The collector's minutes are real ones, and a simulated run plays hours of them in seconds.
            serverOptions.ReportSettings = new Servers.Reports.ReportSettings { EventsPerDevicePerMinute = 0, UploadsPerAddressPerMinute = 0 };
        }
        if (!string.IsNullOrEmpty(options.GameConfigFile))
        {
            // The flag means what it says: the servers serve the same document, when it is one.
            var problem = GameConfigFileProblem(options.GameConfigFile);
            if (problem == null)
            {
                serverOptions.GameConfigFile = options.GameConfigFile;
                Log.Info("reference servers serve the game configuration " + LogText.Escape(options.GameConfigFile));
            }
            else Log.Error("reference servers: " + LogText.Escape(options.GameConfigFile) + " is not a usable game configuration (" + problem + "); they serve their built-in one");
        }
        ReferenceServerHandle handle;
        try
        {
            handle = ReferenceServers.Start(serverOptions);
        }
        catch (Exception e)
        {
            var wanted = options.ServerAddress;
            int colon = wanted.LastIndexOf(':');
            string host = wanted[..colon], port = wanted[(colon + 1)..];
            if (port == "0")
            {
                Log.Error($"reference servers not started ({LogText.Excerpt(e.GetBaseException().Message)}); the game runs without its servers");
                return null;
            }
            serverOptions.Url = "http://" + host + ":0";
            try { handle = ReferenceServers.Start(serverOptions); }
            catch (Exception again)
            {
                Log.Error($"reference servers not started on {wanted} ({LogText.Excerpt(e.GetBaseException().Message)}) nor on a free port "
                    + $"({LogText.Excerpt(again.GetBaseException().Message)}); the game runs without its servers");
                return null;
            }
            string why = InUse(e) ? "is in use by another program" : "cannot be used (" + LogText.Excerpt(e.GetBaseException().Message) + ")";
            Log.Error($"reference servers: port {port} on {host} {why}; the game does not talk to that port and runs its servers "
                + $"on port {handle.Port} for this run (choose the address with --server-address)");
            _serverNotice = AppConfig.LangOf(options.Lang) == "cn"
                ? $"端口 {port} 已被其他程序占用，本次游戏服务改用端口 {handle.Port}"
                : $"Port {port} is used by another program: the game's servers use port {handle.Port} this time";
        }
        EmbeddedServers.BaseUrl = handle.BaseUri.ToString();
        Log.Info("reference servers on " + handle.BaseUri);
        return handle;
    }

    static bool InUse(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
            if (x is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse }
                || x.GetType().Name == "AddressInUseException") return true;
        return false;
    }

    // Null when the file is a game configuration the game would take, otherwise why not.
    static string GameConfigFileProblem(string file)
    {
        try
        {
            var group = VukoGames.Config.ConfigJson.Parse<VukoGames.Config.GameConfigGroup<GameConfig>>(
                TextFile.Read(file, VukoGames.Config.ConfigJson.MaxDocumentBytes));
            return group?.configs is { Length: > 0 } ? null : "no configuration variant";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException or NotSupportedException)
        {
            return LogText.Excerpt(e.Message);
        }
    }

    public static void Start(World world, LaunchOptions options)
    {
        Log.Info($"blockpuzzle start: seed {options.Seed}, lang {options.Lang}, {(options.Headless ? "headless" : "window")}");
        GameStartup.OnApplicationLoad(); // packaged resources first: the scene loads pictures and documents
        GameScene.Build(world);
        if (_preferencesNotice != null) StartupNotice.Post(_preferencesNotice);
        if (_serverNotice != null) StartupNotice.Post(_serverNotice);
    }

    /// <summary>The window's focus reaches the services that follow the app going to the background and back.</summary>
    static void FocusChanged(bool focused)
    {
        try { DataTrackingManager.Instance?.OnFocusChanged(focused); } catch (Exception e) { Log.Exception(e); }
        try { DesktopAndroidSide.FocusChanged(focused); } catch (Exception e) { Log.Exception(e); }
        try { SoundController.Instance?.OnFocusChanged(focused); } catch (Exception e) { Log.Exception(e); }
        // A video holds its countdown while the window is in the background.
        try { World.Current?.FindComponent<VukoGames.ad.IronSourceObject>()?.OnApplicationPause(!focused); } catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The window's options for a run.</summary>
    public static DesktopOptions WindowOptions(LaunchOptions options) => new()
    {
        Width = options.WindowWidth,
        Height = options.WindowHeight,
        // The smallest window in which the pages' smallest texts still read (0.4 of the design size).
        MinimumWidth = 432,
        MinimumHeight = 768,
        FrameLimit = options.Frames > int.MaxValue ? int.MaxValue : (int)options.Frames,
        ScreenshotPath = options.Screenshot,
        FocusLost = () => FocusChanged(false),
        FocusGained = () => FocusChanged(true),
        ScriptedPointer = options.Autoplay,
        TextLanguage = options.Lang,
    };

    public static int RunWindow(World world, DesktopOptions desktop) => DesktopHost.Run(desktop, world);
}
