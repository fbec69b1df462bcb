using System.Security.Cryptography;
using System.Text;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using BlockPuzzle.Game.Scene;
using BlockPuzzle.Servers;

namespace BlockPuzzle.App.Sim;

/// <summary>
/// A worker's world: its own cash service (on a temporary database, on the simulated clock, with seeded packet
/// amounts) and the players it plays one after the other, each a fresh installation in a world of its own,
/// headless on the fixed step, with the autoplay at the controls.
/// </summary>
sealed class SimWorld : IDisposable
{
    /// <summary>Where every simulated installation's calendar starts (a fixed day: a seed reproduces dates too).</summary>
    public static readonly DateTime StartUtc = new(2025, 6, 2, 0, 0, 0, DateTimeKind.Utc);
    const float Step = 1f / 60f;
    /// <summary>Seconds the last game-over pop-up of a session is looked at before the player leaves.</summary>
    const double LeaveAfterSeconds = 0.25;

    readonly SimJob _job;
    readonly AutoplayStrategy _strategy;
    readonly DirectoryInfo _root;
    readonly ReseedableRandom _packets = new();
    readonly ReseedableRandom _draws = new();
    readonly ReferenceServerHandle _servers;
    readonly List<string> _served;
    readonly Func<bool> _stop;
    volatile string _document;

    /// <param name="stop">Asked every frame: true gives the player being played up (the run is ending).</param>
    public SimWorld(SimJob job, Func<bool> stop = null)
    {
        _job = job;
        _stop = stop ?? (() => false);
        _strategy = SimOptions.ParseStrategy(job.Strategy) ?? AutoplayStrategy.Greedy;
        _root = Directory.CreateDirectory(Path.Combine(job.TempRoot ?? Path.GetTempPath(), "bp-sim-" + Guid.NewGuid().ToString("N")));
        Log.Console = Console.Error;
        Log.ConsoleLevel = LogKind.Exception;
        // Every player of the worker is a new installation on this machine: not what the limit on new players per
        // address is for. The ad network's tokens are signed and checked with the worker's own key.
        var cash = job.CashSettingsFile != null ? Servers.Cash.CashSettings.Load(job.CashSettingsFile) : new Servers.Cash.CashSettings();
        cash.NewPlayersPerAddressPerHour = 0;
        VukoGames.ad.Desktop.AdNetworkKey.EnsureProcess();
        _servers = ReferenceServers.Start(new ReferenceServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataDir = Path.Combine(_root.FullName, "servers"),
            CashSettings = cash,
            // The collector's minutes are real ones, and a simulation plays hours of them in seconds.
            ReportSettings = new Servers.Reports.ReportSettings { EventsPerDevicePerMinute = 0, UploadsPerAddressPerMinute = 0 },
            GameConfigDocument = () => _document,
            Clock = new SimClock(),
            PacketRandom = _packets,
            DrawRandom = _draws,
        });
        EmbeddedServers.BaseUrl = _servers.BaseUri.ToString();
        // The documents name the default address; here they point at this worker's service.
        _served = job.Documents.Select(EmbeddedServers.FollowIn).ToList();
    }

    /// <summary>
    /// Plays one player's lifetime: its sessions one after the other, each the game started afresh on the same
    /// installation (its preferences, its data directory, its account at the cash service) at the session's time of
    /// day. Each finished game is handed to gameDone as it ends.
    /// </summary>
    public PlayerRecord Play(SimTask task, Action<GameRecord, List<SetRecord>> gameDone)
    {
        var dir = Path.Combine(_root.FullName, $"v{task.Variant}-p{task.Player}");
        Directory.CreateDirectory(dir);
        var document = _served[task.Variant];
        var documentFile = Path.Combine(dir, "variant.json");
        File.WriteAllText(documentFile, document);
        // The installation's identity: one of its own per variant and player, the same in every run.
        File.WriteAllText(Path.Combine(dir, BlockPuzzle.Game.Android.Desktop.DesktopDeviceIdentity.InstallationIdFileName), InstallationId(task));
        _document = document;
        _packets.Reseed(task.Seed);
        _draws.Reseed(task.Seed);
        var preferences = new MemoryPreferenceStore();
        var record = new PlayerRecord { Variant = task.Variant, Player = task.Player, Seed = task.Seed };
        GameObserver observer = null;
        int reported = 0;
        var lifetime = new Lifetime(_job.GamesPerSession, _job.SessionsPerDay, _job.Days);
        DateTime ended = StartUtc;
        double minutes = 0;
        try
        {
            for (int session = 0; session < lifetime.Sessions && record.Problem == null; session++)
            {
                var start = lifetime.Start(StartUtc, session, ended);
                int seed = Lifetime.SessionSeed(task.Seed, session);
                LaunchOptions.Current = new LaunchOptions
                {
                    Headless = true, Autoplay = true, NoServers = true, Seed = seed, SeedGiven = true,
                    DataDir = dir, Lang = _job.Lang, GameConfigFile = documentFile,
                };
                Preferences.Store = preferences;
                var world = World.Create(seed);
                world.Drawn = false;
                Log.ResetHooks();
                WallClock.Simulate(world, start);
                try
                {
                    GameStartup.OnApplicationLoad();
                    GameScene.Build(world);
                    var autoplay = world.FindComponent<Autoplay>();
                    if (autoplay != null) autoplay.Strategy = _strategy;
                    var template = new GameRecord { Variant = task.Variant, Player = task.Player, Seed = task.Seed };
                    if (observer == null) observer = new GameObserver(world, template, _job.BannerRefreshSeconds);
                    else observer.StartSession(world, session, lifetime.Day(session));
                    record.Problem = PlaySession(world, autoplay, observer, lifetime.GamesPerSession, ref reported, gameDone);
                    observer.EndSession();
                    while (reported < observer.GamesFinished)
                    {
                        var (game, sets) = observer.Games[reported++];
                        gameDone(game, sets);
                    }
                }
                finally
                {
                    minutes += world.Clock.RealTime / 60.0;
                    ended = WallClock.UtcNow;
                    world.Quit();
                    world.Shutdown();
                    BlockPuzzle.Game.Android.Desktop.DesktopAndroidSide.Shutdown();
                    VukoGames.Net.HttpReport.WaitForUploads(TimeSpan.FromSeconds(2));
                }
                record.Sessions = session + 1;
            }
        }
        catch (Exception e)
        {
            record.Problem = LogText.Excerpt(e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            observer?.Dispose();
        }
        record.Games = observer?.GamesFinished ?? 0;
        record.Minutes = minutes;
        if (observer != null)
        {
            record.ThresholdMinute = observer.ThresholdMinute;
            record.ThresholdCents = observer.ThresholdCents;
            record.BalanceCents = observer.BalanceCents;
            record.PacketsOpened = observer.PacketsOpened;
            record.Withdrawals = observer.Withdrawals;
        }
        Preferences.Store = new MemoryPreferenceStore();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return record;
    }

    /// <summary>
    /// One session: from the start until its last game's game-over pop-up has been seen, where the player leaves.
    /// Null, or why it was cut short.
    /// </summary>
    string PlaySession(World world, Autoplay autoplay, GameObserver observer, int games, ref int reported, Action<GameRecord, List<SetRecord>> gameDone)
    {
        double stuckSeconds = _job.StuckMinutes * 60, popupSince = -1;
        var ui = GameScene.Interface;
        while (true)
        {
            if (!BackgroundWork.WaitAll(TimeSpan.FromSeconds(30)))
                Log.Warning("background work still running after 30 s; the run goes on without it");
            world.Step(Step);
            world.EndFrame();
            observer.AfterFrame(autoplay);
            while (reported < observer.GamesFinished)
            {
                var (game, sets) = observer.Games[reported++];
                gameDone(game, sets);
            }
            if (_stop()) return "stopped";
            if (observer.GamesOverInSession >= games)
            {
                // The pop-up (and its native ad) is seen for a moment; the autoplay would press replay after a second.
                bool popup = ui != null && ui.Popups.Gameover.SceneObject.ActiveInHierarchy;
                if (popup && popupSince < 0) popupSince = world.Clock.RealTime;
                if (popup && world.Clock.RealTime - popupSince >= LeaveAfterSeconds) return null;
                if (observer.Playing) return "a game started after the session's last game";
            }
            if (observer.Playing ? world.Clock.RealTime - observer.StartedAt > stuckSeconds : observer.SecondsSinceGameOver > stuckSeconds)
                return $"no game over or new game within {_job.StuckMinutes} minutes of play";
        }
    }

    static string InstallationId(SimTask task)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes($"blockpuzzle-sim variant {task.Variant} player {task.Player} seed {task.Seed}"));
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }

    public void Dispose()
    {
        _servers.Dispose();
        try { _root.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
