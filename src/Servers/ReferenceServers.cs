/*
 * Builds and starts one web application that serves the game configuration, cash, prize wheel,
 * report, privacy, health and metrics endpoints, plus an operator console when ConsoleHost.Start
 * returns one. Start and Run both end in Build: Start hands its caller a handle once the servers
 * listen, while Run reads the command line and settings, blocks until shutdown and turns failures
 * into exit codes. Build's order matters: host and middleware, data folder, database and
 * migrations, device key, services and routes, then listening, since only then is the real address
 * known. A failure from the data folder onward releases what was created and is rethrown.
 */
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Reports;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Wheel;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using OpenTelemetry.Metrics;

namespace BlockPuzzle.Servers;

/// <summary>The servers the game talks to: runnable alone (behind a proxy, over TLS, several processes on one database) or started in-process.</summary>
public static class ReferenceServers
{
    /// <summary>Environment variables read when run alone and the flag is not given.</summary>
    public const string PostgresVariable = "BLOCKPUZZLE_PG", DeviceKeyVariable = "BLOCKPUZZLE_DEVICE_KEY";

    public const string Usage = """
        usage: BlockPuzzle.Servers [options]
          --urls URL[;URL]        where to listen, http:// or https:// (default http://127.0.0.1:18630)
          --public-base-url URL   the address games and browsers reach the servers at (e.g. https://games.example.com/):
                                  the addresses the servers hand out are built on it (default: where they listen)
          --data-dir DIR          data directory; the servers keep their files in DIR/servers
                                  (default: $XDG_DATA_HOME/blockpuzzle or ~/.local/share/blockpuzzle)
          --pg "CONNECTION"       keep the data in PostgreSQL instead of the SQLite file
                                  (default: $BLOCKPUZZLE_PG when set)
          --cash-settings FILE    the cash service's settings (default: DIR/servers/cash.json, created with the defaults)
          --wheel-settings FILE   the prize wheel's settings (default: DIR/servers/wheel.json, created with the defaults)
          --game-config FILE      serve FILE as the game configuration instead of the built-in document
          --console-settings FILE the operator console's settings (default: DIR/servers/console.json; without
                                  an operator there the console is off: see console-password below)
          --faults FILE           fault mode: fail a share of the requests of each path as FILE says
                                  (default: DIR/servers/faults.json when present, else no faults)
          --help                  show this text
        Every setting can also come from DIR/servers/appsettings.json or the environment (BLOCKPUZZLE__Key, with
        "__" between sections; ASPNETCORE_URLS for --urls); the command line wins, then the environment. Keys:
        urls, PublicBaseUrl, Postgres, DeviceKey, CashSettingsFile, WheelSettingsFile, GameConfigFile,
        ConsoleSettingsFile, FaultsFile, KnownProxies, KnownNetworks, AllowedHosts, and the framework's
        Kestrel:Endpoints, Kestrel:Certificates, Kestrel:Limits and Logging sections.
        BlockPuzzle.Servers console-password NAME [--data-dir DIR] stores an operator's password (read from
        standard input) as a salted hash; the console is then served under /console.
        The device key comes from $BLOCKPUZZLE_DEVICE_KEY (base64) or DIR/servers/device.key (generated once);
        every process sharing one database needs the same key.
        """;

    /// <summary>Starts the servers and returns once they listen; dispose the handle to stop them.</summary>
    public static ReferenceServerHandle Start(ReferenceServerOptions options = null)
    {
        options ??= new ReferenceServerOptions();
        return Build(options, embedded: true);
    }

    /// <summary>Runs until stopped (Ctrl+C); see <see cref="Usage"/>. 2: a bad argument or setting; 1: the servers could not start.</summary>
    public static int Run(string[] args)
    {
        var commandLine = Hosting.ServerCommandLine.Parse(args, out var error, out bool help);
        // Help is looked at before the error, so if both are set the usage goes to standard output
        // with 0, not to standard error with 2.
        if (help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (error != null)
        {
            Console.Error.WriteLine("servers: " + error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        ReferenceServerOptions options;
        // DefaultDataDir is passed as a method, so it is worked out only if Load calls it. The two
        // exception types caught here mean a bad setting (2); other types pass through.
        try { options = Hosting.ServerSettings.Read(Hosting.ServerSettings.Load(commandLine, DefaultDataDir)); }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            // An InvalidDataException gets the message of its inner exception appended after a
            // space, so the cause is shown with it; a FormatException shows its own message only.
            Console.Error.WriteLine("servers: " + (e.InnerException is { } inner && e is InvalidDataException ? e.Message + " " + inner.Message : e.Message));
            return 2;
        }

        ReferenceServerHandle handle;
        // InvalidOperationException covers ListeningUri finding no address, and IOException a port
        // already in use, which Kestrel reports that way when it binds.
        try { handle = Build(options, embedded: false); }
        catch (Exception e) when (e is StorageException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException
                                      or FormatException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine("servers: " + e.Message);
            return 1;
        }
        using (handle)
        {
            Console.WriteLine($"reference servers on {handle.BaseUri}  (game configuration: /{Config.ConfigEndpoints.Path}, cash and wheel: {CashEndpoints.BasePath}, reports: {ReportEndpoints.EventPath} {ReportEndpoints.ErrorPath}; handed out as {handle.PublicBaseUri}; data: {handle.Database.Description})");
            handle.WaitForShutdown(); // Ctrl+C or SIGTERM
        }
        return 0;
    }

    internal static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset. With XDG_DATA_HOME=/srv/data the result is
        // /srv/data/blockpuzzle; without it and with the home folder /home/u it is
        // /home/u/.local/share/blockpuzzle. Build adds the servers' own subfolder later.
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "blockpuzzle");
    }

    /// <summary>
    /// The embedded flag decides only which host lifetime is registered; everything else follows
    /// from the options.
    /// </summary>
    static ReferenceServerHandle Build(ReferenceServerOptions options, bool embedded)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
        });
        // The options' configuration only: the servers' program gathered its sources itself, and servers started
        // inside another program take nothing from that program's environment or folder.
        ((IConfigurationBuilder)builder.Configuration).Sources.Clear();
        if (options.Configuration != null) builder.Configuration.AddConfiguration(options.Configuration);
        // Added last, so what the host writes here wins over the options' configuration. It also
        // guarantees a provider when options.Configuration is null: setting a key on a
        // configuration without providers throws.
        builder.Configuration.AddInMemoryCollection(); // where the host's own settings (the listening address) go
        var endpoints = builder.Configuration.GetSection("Kestrel:Endpoints");
        // Endpoints named in the Kestrel section replace options.Url. With
        // Kestrel:Endpoints:Web:Url set, for example, UseUrls is skipped, as Kestrel would
        // override that address and log a warning about it.
        if (!endpoints.GetChildren().Any()) builder.WebHost.UseUrls(options.Url);
        builder.WebHost.UseKestrelHttpsConfiguration();
        // Filled by the Kestrel callback below, which has not run yet when Build moves on; before
        // StartAsync the list can still be empty.
        var limitNotes = new List<(string Text, bool Configured)>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            if (options.Configuration != null) k.Configure(builder.Configuration.GetSection("Kestrel"));
            Hosting.ConnectionLimits.Apply(k.Limits, options.MaxConnections, options.Configuration, (text, configured) => limitNotes.Add((text, configured)));
        });
        builder.Logging.ClearProviders();
        // LogRequests governs the whole console logger, not just the request lines: when it is
        // false, warnings and errors too reach only options.LoggerProvider, if there is one.
        if (options.LogRequests) builder.Logging.AddConsole();
        // Bound here: the slim builder's console logger does not read its own section (FormatterName stayed "simple").
        builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(builder.Configuration.GetSection("Logging:Console"));
        if (options.LoggerProvider != null) builder.Logging.AddProvider(options.LoggerProvider);
        // The last registration wins, so this takes the place of the console lifetime, whose
        // handling of Ctrl+C and SIGTERM belongs to the program that runs alone, not to one that
        // hosts the servers.
        if (embedded) builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(sp => new Config.ConfigEndpoints(options,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("BlockPuzzle.Servers.Config")));
        builder.Services.AddSingleton<Hosting.ServerMetrics>();
        // Created without a database because health checks must be registered before the host is
        // built; its Database is set once the database is open.
        var readiness = new Hosting.Readiness();
        builder.Services.AddHealthChecks().AddCheck("ready", readiness, tags: new[] { "ready" });
        // A meter is listened to by name in the whole process: the instruments of other servers in it (tests, a
        // simulation's workers) are dropped, so /metrics counts these servers alone.
        System.Diagnostics.Metrics.IMeterFactory ownMeters = null;
        // In the view, null keeps an instrument's default stream. Kept are instruments whose meter
        // has no scope and those whose scope is this host's meter factory; a factory sets itself
        // as the scope of the meters it creates.
        builder.Services.AddOpenTelemetry().WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            .AddMeter(Hosting.ServerMetrics.MeterName)
            .AddView(i => i.Meter.Scope == null || ReferenceEquals(i.Meter.Scope, Volatile.Read(ref ownMeters)) ? null : MetricStreamConfiguration.Drop)
            .AddPrometheusExporter());
        Hosting.NetworkEdge.AddServices(builder.Services, options);

        var app = builder.Build();
        // Must be set before the view judges this host's instruments: while ownMeters is null, an
        // instrument with a scope is dropped, this host's own included.
        Volatile.Write(ref ownMeters, app.Services.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>());
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        var metrics = app.Services.GetRequiredService<Hosting.ServerMetrics>();
        // Middleware runs in the order added, so the request log wraps the network edge, the fault
        // injector and the endpoints, and sees the answers they give.
        app.Use(new Hosting.RequestLog(logs.CreateLogger(Hosting.RequestLog.Category), metrics).Invoke);
        Hosting.NetworkEdge.Use(app);
        // These three are declared outside the try so that the catch block can release whichever
        // of them were created.
        string temporaryDir = null;
        Database db = null;
        OperatorConsole.ConsoleHost consoleHost = null;
        try
        {
            string serversDir;
            if (string.IsNullOrEmpty(options.DataDir))
            {
                // Without a data directory the temporary folder is used directly, with no
                // subfolder. A non-null temporaryDir marks the folder as one to delete; a folder
                // the caller named leaves it null.
                temporaryDir = Directory.CreateTempSubdirectory("blockpuzzle-servers-").FullName;
                serversDir = temporaryDir;
            }
            else serversDir = Path.Combine(Path.GetFullPath(options.DataDir), ReferenceServerOptions.ServersFolder);
            // The database holds payout details and the folder the device key: the owner's only.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(serversDir);
            else if (!Directory.Exists(serversDir)) Directory.CreateDirectory(serversDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            var storageLog = logs.CreateLogger("BlockPuzzle.Servers.Storage");
            db = Database.Open(new DatabaseOptions
            {
                Directory = serversDir,
                PostgresConnectionString = options.PostgresConnectionString,
                BatchLimit = options.WriteBatchLimit,
                PostgresWriters = options.PostgresWriters,
                BatchCommitted = metrics.BatchCommitted,
            }, storageLog);
            // The lambda reads the queue when it is called, so the metric shows the depth of that
            // moment.
            metrics.WriteQueueDepth = () => db.Writes.Depth;
            readiness.Database = db;
            // The migrations run before the key check and before the services are built, since
            // both work on these tables.
            db.Migrate(PlayerDirectory.Component, PlayerDirectory.Migrations);
            db.Migrate(CashStore.Component, CashStore.Migrations);
            db.Migrate(WheelStore.Component, WheelStore.Migrations);
            db.Migrate(ReportStore.Component, ReportStore.Migrations);
            db.Migrate(OperatorConsole.ConsoleStore.Component, OperatorConsole.ConsoleStore.Migrations);
            var key = DeviceKey.Load(options.DeviceKey, Path.Combine(serversDir, DeviceKey.FileName), storageLog);
            // Device identifiers are stored as digests made with this key. Under another key the
            // same UDID gives another digest, so processes with different keys on one database
            // would take one device for two.
            PlayerDirectory.CheckKey(db, key);

            // Settings given in the options win, and then no file is read or created. Validate
            // runs on either source before the service sees them; the wheel below follows the same
            // pattern.
            var cashSettings = options.CashSettings ?? CashSettings.LoadOrCreate(options.CashSettingsFile, serversDir);
            cashSettings.Validate();
            var cashLog = logs.CreateLogger("BlockPuzzle.Servers.Cash");
            var cash = new CashService(db, cashSettings, key, options.Clock ?? TimeProvider.System, cashLog, options.PacketRandom);

            var wheelSettings = options.WheelSettings ?? WheelSettings.LoadOrCreate(options.WheelSettingsFile, serversDir);
            wheelSettings.Validate();
            var wheelLog = logs.CreateLogger("BlockPuzzle.Servers.Wheel");
            var wheel = new WheelService(db, wheelSettings, key, options.Clock ?? TimeProvider.System, wheelLog, options.DrawRandom);

            var faultSettings = options.Faults ?? Faults.FaultSettings.LoadIfPresent(options.FaultsFile, serversDir);
            Faults.FaultInjector faults = null;
            // Unlike the cash and wheel settings, fault settings may be absent: null leaves the
            // middleware out altogether.
            if (faultSettings != null)
            {
                faultSettings.Validate();
                var faultLog = logs.CreateLogger("BlockPuzzle.Servers.Faults");
                faults = new Faults.FaultInjector(faultSettings, faultLog);
                // Endpoints run after the middleware, so requests for health and metrics pass
                // through the injector as well.
                app.Use(faults.Invoke);
                faultLog.LogWarning("fault mode on: {Rules} rules, seed {Seed}", faultSettings.Rules.Count, faultSettings.Seed);
            }

            var config = app.Services.GetRequiredService<Config.ConfigEndpoints>();
            config.Map(app);
            var cashEndpoints = new CashEndpoints(cash, cashLog);
            cashEndpoints.Map(app);
            var wheelEndpoints = new WheelEndpoints(wheel, wheelLog);
            wheelEndpoints.Map(app);
            var reports = new ReportEndpoints(db, key, options.Clock ?? TimeProvider.System, logs.CreateLogger("BlockPuzzle.Servers.Reports"));
            reports.Map(app);
            Privacy.PrivacyEndpoints.Map(app);
            MapHealth(app);
            // Started after the services and settings it takes as arguments. Null means the
            // console is off, and the lag metric below is then left unset.
            consoleHost = OperatorConsole.ConsoleHost.Start(app, options, serversDir, db, cash, wheelSettings, config, logs);
            if (consoleHost != null) metrics.RollupLagSeconds = () => consoleHost.Rollup.LagSeconds;

            var hostLog = logs.CreateLogger("BlockPuzzle.Servers");
            // Blocks because Build is synchronous. A failure to bind is thrown here and goes to
            // the cleanup below.
            app.StartAsync().GetAwaiter().GetResult();
            // Kestrel's options are read as it starts. A default lowered to the descriptors is news; a setting lowered, a warning.
            foreach (var (text, configured) in limitNotes) hostLog.Log(configured ? LogLevel.Warning : LogLevel.Information, "servers: {Note}", text);
            var listening = ListeningUri(app);
            // The built-in document's loopback addresses point at the public address, or where the servers really listen.
            config.BaseUri = Hosting.NetworkEdge.PublicBase(options, listening);
            if (options.PublicBaseUrl == null && config.BaseUri != listening)
                hostLog.LogWarning("servers: listening on every interface without PublicBaseUrl: the addresses handed out name {Base}", config.BaseUri);
            return new ReferenceServerHandle(app, listening, config, db, cash, cashEndpoints, serversDir, temporaryDir)
            {
                Wheel = wheel,
                WheelEndpoints = wheelEndpoints,
                Reports = reports,
                Console = consoleHost,
                Faults = faults,
            };
        }
        catch
        {
            // The app goes first, as its endpoints use the console and the database; the database
            // is closed before the folder that may hold its file is deleted.
            try { app.DisposeAsync().AsTask().GetAwaiter().GetResult(); } catch (Exception) { /* reporting the first failure */ }
            consoleHost?.Dispose();
            db?.Dispose();
            if (temporaryDir != null)
            {
                // A folder that cannot be deleted is left behind, so that this IOException does
                // not hide the failure being reported.
                try { Directory.Delete(temporaryDir, recursive: true); } catch (IOException) { }
            }
            // Rethrown unchanged, because Run picks its exit code by the exception's type.
            throw;
        }
    }

    /// <summary>
    /// Encoded once and shared by all requests, so it must not be written to. It is 15 bytes long,
    /// which is the Content-Length sent.
    /// </summary>
    static readonly byte[] HealthBody = "{\"status\":\"ok\"}"u8.ToArray();

    /// <summary>
    /// GET /health: a fixed answer (the framework's floor in the benchmark); /health/live: the process answers;
    /// /health/ready: the database answers and no writer is stuck (503 otherwise), for load balancers; /metrics.
    /// </summary>
    static void MapHealth(WebApplication app)
    {
        app.MapGet("/health", http =>
        {
            http.Response.ContentType = "application/json";
            http.Response.ContentLength = HealthBody.Length;
            return http.Response.Body.WriteAsync(HealthBody).AsTask();
        });
        // The predicate selects no check, and an empty report counts as healthy, so this answers
        // 200 even while the database is down.
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false });
        app.MapHealthChecks("/health/ready", new HealthCheckOptions { Predicate = r => r.Tags.Contains("ready") });
        app.MapPrometheusScrapingEndpoint("/metrics");
    }

    static Uri ListeningUri(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        // With several addresses only the first is used. None at all throws, which makes Build
        // clean up and Run return 1.
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the servers listen nowhere");
        return new Uri(first.EndsWith('/') ? first : first + "/");
    }
}
