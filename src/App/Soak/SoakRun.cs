/*
 * Plays a seeded game through two lives on one installation and fills a SoakFigures with what the
 * game showed and what the servers stored. The constructor starts the servers, and Run then drives
 * frames through Begin, Frame and End, first with faults injected and afterwards, on a fresh
 * world, with them switched off. Log messages reach Count and escaped exceptions reach Unhandled,
 * both of which write to the same locked figures. ReadServerDatabase comes last, once both worlds
 * have ended, because its checks need the balances and the packet offer noted during play. Dispose
 * must follow to stop the servers and remove the temporary directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using BlockPuzzle.App.Sim;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using BlockPuzzle.Game.Scene;
using BlockPuzzle.Servers;
using BlockPuzzle.Servers.Faults;
using Microsoft.Data.Sqlite;
using vuko;

namespace BlockPuzzle.App.Soak;

/// <summary>
/// One soak: an installation plays autoplay games headless against the embedded servers in fault mode (on the
/// simulated clock, as the balance report does), while every failure a boundary logs is counted by place; then the
/// faults are switched off, the game is started again on the same installation, and the balance it shows is held
/// against the servers' database.
/// </summary>
public sealed class SoakRun : IDisposable
{
    /// <summary>
    /// Simulated seconds per frame, so 60 frames make one simulated second however long they really
    /// take.
    /// </summary>
    const float Step = 1f / 60f;
    /// <summary>Simulated minutes without a game starting or ending after which the screen counts as frozen.</summary>
    const double StuckMinutes = 30;

    readonly SoakOptions _options;
    readonly DirectoryInfo _root;
    readonly string _installDir;
    readonly ReferenceServerHandle _servers;
    /// <summary>
    /// Filled during Run and returned as the same object, and also the lock for its counters. The
    /// counters start from zero once, so one SoakRun serves one Run.
    /// </summary>
    readonly SoakFigures _figures = new();

    public SoakRun(SoakOptions options, string tempRoot = null)
    {
        _options = options;
        _root = Directory.CreateDirectory(Path.Combine(tempRoot ?? Path.GetTempPath(), "bp-soak-" + Guid.NewGuid().ToString("N")));
        _installDir = Directory.CreateDirectory(Path.Combine(_root.FullName, "install")).FullName;
        // Settings given directly win over the file, and the file wins over the built-in mix,
        // which is derived from the seed.
        var faults = options.Faults ?? (options.FaultsFile != null ? FaultSettings.Load(options.FaultsFile) : FaultSettings.Default(options.Seed));
        VukoGames.ad.Desktop.AdNetworkKey.EnsureProcess(); // the game's ad network and the servers share the run's key
        _servers = ReferenceServers.Start(new ReferenceServerOptions
        {
            Url = "http://127.0.0.1:0",
            DataDir = Path.Combine(_root.FullName, "servers"),
            Clock = new SimClock(),
            // The collector's minutes are real ones, and the soak plays hours of them in seconds.
            ReportSettings = new Servers.Reports.ReportSettings { EventsPerDevicePerMinute = 0, UploadsPerAddressPerMinute = 0 },
            PacketRandom = new Random(options.Seed),
            Faults = faults,
            // A low threshold and no daily limit, so that a soak of a few games withdraws too.
            CashSettings = new Servers.Cash.CashSettings { WithdrawalThreshold = 5, WithdrawalsPerDay = 1000 },
        });
        // Port 0 lets the system pick a free port, so the address is known only once the servers
        // have started. It has to be set before Begin starts a game.
        EmbeddedServers.BaseUrl = _servers.BaseUri.ToString();
    }

    public ReferenceServerHandle Servers => _servers;

    /// <summary>The world being played (tests look into it after a run).</summary>
    public World World { get; private set; }

    /// <summary>Set when play stopped early: the screen stayed without a game starting or ending.</summary>
    public string Problem { get; private set; }

    /// <summary>Plays until the games are done or the time is up, then checks the balance; stop is asked every frame.</summary>
    public SoakFigures Run(Func<bool> stop = null, Action<World> eachFrame = null)
    {
        var clock = Stopwatch.StartNew();
        // The seed fills eight hex digits in the middle of a 32-character id: seed 26 gives
        // 0000001a. The same seed therefore gives the same installation id.
        File.WriteAllText(Path.Combine(_installDir, BlockPuzzle.Game.Android.Desktop.DesktopDeviceIdentity.InstallationIdFileName),
            "50a450a450a450a4" + _options.Seed.ToString("x8", CultureInfo.InvariantCulture) + "00000000");
        // Set once for both lives: Begin leaves the store alone, so the restarted game finds the
        // preferences that the first one wrote.
        Preferences.Store = new MemoryPreferenceStore();
        UnhandledExceptionEventHandler crash = (_, e) => Unhandled("process", e.ExceptionObject as Exception);
        // SetObserved marks the exception as handled once it has been counted. The event is raised
        // when a faulted task is collected, so a failure may be counted well after it happened.
        EventHandler<UnobservedTaskExceptionEventArgs> unobserved = (_, e) => { Unhandled("task", e.Exception); e.SetObserved(); };
        bool offered = false;
        AppDomain.CurrentDomain.UnhandledException += crash;
        TaskScheduler.UnobservedTaskException += unobserved;
        try
        {
            var world = Begin(_options.Seed, SimWorld.StartUtc);
            var autoplay = world.FindComponent<Autoplay>();
            var observer = new GameObserver(world, new GameRecord { Seed = _options.Seed });
            try
            {
                // Hooked after Begin, which resets the log's hooks, and unhooked before the
                // restart. The counts by place therefore cover neither the start-up nor the second
                // life.
                Log.MessageReceived += Count;
                double lastChange = 0;
                bool wasPlaying = false;
                while (observer.GamesFinished < _options.Games)
                {
                    if (stop?.Invoke() == true) break;
                    // This limit is in real minutes, while the stuck check below measures
                    // simulated time. A run cut off here sets no Problem.
                    if (_options.Minutes > 0 && clock.Elapsed.TotalMinutes >= _options.Minutes) break;
                    if (!Frame(world)) break;
                    observer.AfterFrame(autoplay);
                    eachFrame?.Invoke(world);
                    // Either edge counts, a game starting or a game ending, and restarts the 30
                    // minutes (1800 simulated seconds).
                    if (observer.Playing != wasPlaying) { wasPlaying = observer.Playing; lastChange = world.Clock.RealTime; }
                    if (world.Clock.RealTime - lastChange > StuckMinutes * 60)
                    {
                        Problem = $"no game started or ended for {StuckMinutes} minutes of play";
                        break;
                    }
                }
                _figures.Games = observer.GamesFinished;
                _figures.SimulatedMinutes = world.Clock.RealTime / 60.0;
                _figures.PacketsOpened = RedEnvelopeManager.Instance?.RedPacketOpenAllCount ?? 0;
                _figures.Withdrawals = autoplay?.WithdrawalsSubmitted ?? 0;
                _figures.WheelSpins = autoplay?.Wheel.Spins ?? 0;
                // Let the last answers land and the balance's count-up end before it is read.
                for (int i = 0; i < 600 && Frame(world); i++) { }
                // Read after at most 600 further frames, which is ten simulated seconds.
                // ReadServerDatabase later looks for this amount among the balances the server has
                // had.
                _figures.ShownCentsAtEnd = ShownCents();
            }
            finally
            {
                Log.MessageReceived -= Count;
                observer.Dispose();
            }
            // Taken while the first world still runs, since Begin tied the wall clock to that
            // world.
            var ended = WallClock.UtcNow;
            // The old world must be down before Begin replaces the process-wide launch options and
            // wall clock.
            End(world);

            // The player comes back an hour later (the servers' clock goes on from there); the servers are healthy again.
            if (_servers.Faults != null) _servers.Faults.Enabled = false;
            world = Begin(_options.Seed + 1, ended.AddHours(1));
            // Waits up to 1800 frames (30 simulated seconds) for the login, an empty message
            // buffer and the wheel, and leaves no earlier than i = 121. If they are not ready by
            // then the checks still run, on whatever the game shows.
            for (int i = 0; i < 60 * 30 && Frame(world); i++)
            {
                var red = RedEnvelopeManager.Instance;
                var wheel = PhoneWheel.PhoneWheelManager.Instance;
                if (red != null && red.isLoginSuccess && !NetworkManager.HasBufferedMessage() && wheel != null && wheel.isInit && i > 120) break;
            }
            // If the wheel never became ready the figure keeps its initial -1, which differs from
            // any count of zero or more on the server, so the fragments check fails.
            if (PhoneWheel.PhoneWheelManager.Instance is { isInit: true } shown) _figures.FragmentsAfterRestart = shown.rewardNum;
            offered = RedEnvelopeManager.Instance?.isHaveRedCash ?? false;
            for (int i = 0; i < 120 && Frame(world); i++) { }
            _figures.ShownCentsAfterRestart = ShownCents();
            End(world);
        }
        finally
        {
            // Both events are static: handlers left on them would keep this object alive and go on
            // counting failures of later runs.
            AppDomain.CurrentDomain.UnhandledException -= crash;
            TaskScheduler.UnobservedTaskException -= unobserved;
        }
        if (_servers.Faults != null)
            foreach (var (kind, n) in _servers.Faults.Counts) _figures.Faults[kind] = n;
        ReadServerDatabase(offered);
        _figures.WallSeconds = clock.Elapsed.TotalSeconds;
        return _figures;
    }

    /// <summary>
    /// Starts the game on the shared installation directory; NoServers is set because this object
    /// already runs them. The simulated clock is installed before OnApplicationLoad so that
    /// start-up code already reads simulated time.
    /// </summary>
    World Begin(int seed, DateTime startUtc)
    {
        LaunchOptions.Current = new LaunchOptions
        {
            Headless = true, Autoplay = true, NoServers = true, Seed = seed, SeedGiven = true,
            DataDir = _installDir, Lang = _options.Lang,
        };
        var world = World.Create(seed);
        world.Drawn = false;
        World = world;
        Log.ResetHooks();
        // SpecifyKind only labels the value as UTC and does not shift the hour.
        WallClock.Simulate(world, DateTime.SpecifyKind(startUtc, DateTimeKind.Utc));
        GameStartup.OnApplicationLoad();
        GameScene.Build(world);
        return world;
    }

    static void End(World world)
    {
        world.Quit();
        world.Shutdown();
        BlockPuzzle.Game.Android.Desktop.DesktopAndroidSide.Shutdown();
        VukoGames.Net.HttpReport.WaitForUploads(TimeSpan.FromSeconds(2));
    }

    /// <summary>One frame; false when it could not be played (counted as unhandled).</summary>
    bool Frame(World world)
    {
        // A frame takes far less real time than the 1/60 s it simulates, so without this wait the
        // game's clock would run ahead of requests still in flight.
        if (!BackgroundWork.WaitAll(TimeSpan.FromSeconds(30)))
            Log.Warning("background work still running after 30 s; the run goes on without it");
        try
        {
            world.Step(Step);
            world.EndFrame();
            return true;
        }
        catch (Exception e)
        {
            // The callers stop their loop on false, and the count alone makes Passed false.
            Unhandled("frame", e);
            return false;
        }
    }

    void Unhandled(string where, Exception e)
    {
        // The process and task handlers can run on other threads than the frame loop. Every
        // failure is counted, but only the first five keep a sample.
        lock (_figures)
        {
            _figures.Unhandled++;
            if (_figures.UnhandledSamples.Count < 5) _figures.UnhandledSamples.Add(where + ": " + LogText.Excerpt(e?.GetType().Name + ": " + e?.Message + " " + e?.StackTrace, 600));
        }
    }

    static readonly Regex FrameLine = new(@"^\s*at ([^\(]+)\(", RegexOptions.Multiline);

    /// <summary>
    /// Sorts log messages by their text, so rewording one of these messages in the game changes the
    /// figures. Transport failures and open requests have counters of their own and leave place
    /// null, so they don't appear among the caught exceptions.
    /// </summary>
    void Count(string message, string stack, LogKind kind)
    {
        string place = null;
        if (kind == LogKind.Exception)
        {
            // The first stack line names the method that threw: "at A.B.C(Int32 x)" with the
            // message "FormatException: bad" gives "A.B.C (FormatException)". Without a usable
            // stack the method is "?".
            var m = FrameLine.Match(stack ?? "");
            string thrown = message.Split(':')[0];
            place = (m.Success ? m.Groups[1].Value.Trim() : "?") + " (" + thrown + ")";
        }
        else if (kind == LogKind.Error && message.StartsWith("捕获到消息错误", StringComparison.Ordinal)) place = "the cash reply step";
        else if (kind == LogKind.Info && message.StartsWith("Error Null ", StringComparison.Ordinal)) place = "the wheel's reply loop";
        else if (message.StartsWith("Handle Http Callback, code:-1", StringComparison.Ordinal)) { lock (_figures) _figures.TransportFailures++; }
        else if (message == "Send====" + typeof(GCCash).FullName) { lock (_figures) _figures.OpenRequests++; }
        if (place == null) return;
        lock (_figures) _figures.CaughtByPlace[place] = _figures.CaughtByPlace.GetValueOrDefault(place) + 1;
    }

    static readonly Regex Tags = new("<[^>]*>"), Number = new(@"\d+(\.\d+)?");

    /// <summary>
    /// Tags go first because a digit inside one, as in "&lt;size=40&gt;1.23&lt;/size&gt;", would
    /// otherwise be taken for the amount; this text gives 123. No number gives -1, which keeps a
    /// missing balance apart from a real zero.
    /// </summary>
    static long ShownCents()
    {
        var text = RedEnvelopeManager.Instance?.cashNum?.Content ?? "";
        var m = Number.Match(Tags.Replace(text, ""));
        return m.Success ? (long)Math.Round(double.Parse(m.Value, CultureInfo.InvariantCulture) * 100) : -1;
    }

    void ReadServerDatabase(bool offeredAfterRestart)
    {
        var file = Path.Combine(_servers.ServersDir, "servers.db");
        // Read-only because the servers are still running on this database. Without pooling,
        // disposing the connection really closes the file, so it does not hinder the later
        // deletion of the directory.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        long Scalar(string sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            // The ?? covers a query without a row. A SUM over no rows yields DBNull instead, which
            // Convert rejects, hence the COALESCE in the sums.
            return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
        }
        _figures.ServerBalanceCents = Scalar("SELECT COALESCE(SUM(balance_cents), 0) FROM cash_accounts");
        _figures.ServerLedgerCents = Scalar("SELECT COALESCE((SELECT SUM(amount_cents) FROM cash_openings), 0) - COALESCE((SELECT SUM(amount_cents) FROM cash_withdrawals WHERE status <> 'refused'), 0)");
        _figures.PacketsGranted = Scalar("SELECT COUNT(*) FROM cash_grants");
        _figures.PacketsOpenedOnServer = Scalar("SELECT COUNT(*) FROM cash_openings");
        _figures.PacketsWaiting = Scalar("SELECT COALESCE(SUM(waiting_packets), 0) FROM cash_accounts");
        _figures.ServerWheelDraws = Scalar("SELECT COUNT(*) FROM wheel_draws");
        _figures.ServerFragments = Scalar("SELECT COALESCE(SUM(fragments), 0) FROM wheel_players");
        // The game's offer is a yes or no, so without one the whole number counts: 3 waiting
        // packets add 3 to PacketsLost.
        if (_figures.PacketsWaiting > 0 && !offeredAfterRestart) _figures.WaitingNotOffered = _figures.PacketsWaiting;

        // Every balance the server had, in order: the openings credit, the withdrawals (not refused) take.
        var history = new HashSet<long> { 0 };
        using (var cmd = c.CreateCommand())
        {
            // At equal times k puts openings before withdrawals, so the running sum does not dip
            // below what the account held. Openings of 30 and 50 and then a withdrawal of 60 give
            // 0, 30, 80 and 20; a shown 50 would fail the check.
            cmd.CommandText = """
                SELECT at, delta FROM (
                    SELECT opened_at AS at, id, amount_cents AS delta, 0 AS k FROM cash_openings
                    UNION ALL SELECT created_at, id, -amount_cents, 1 FROM cash_withdrawals WHERE status <> 'refused')
                ORDER BY at, k, id
                """;
            using var r = cmd.ExecuteReader();
            long balance = 0;
            while (r.Read()) history.Add(balance += r.GetInt64(1));
        }
        _figures.ShownAtEndWasServers = history.Contains(_figures.ShownCentsAtEnd);
    }

    public void Dispose()
    {
        Preferences.Store = new MemoryPreferenceStore();
        // The servers stop before their directory is deleted, as they hold files in it. A failed
        // deletion is ignored and leaves the temporary directory behind.
        _servers.Dispose();
        try { _root.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
