/*
 * Builds, starts and stops the web host that carries the configuration, cash, wheel, report,
 * privacy, health and console endpoints. Start serves callers in the same process and Run serves
 * the command line; both fill an options object and meet in Build. Build prepares the folder,
 * database and device key, creates the services on top of them, maps the routes and only then
 * listens. On success the returned handle owns what was opened; on failure Build releases it and
 * rethrows, and Run turns the expected failures into exit codes.
 */
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Reports;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Wheel;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers;

/// <summary>The servers the game talks to, implemented for loopback: runnable alone or started in-process.</summary>
public static class ReferenceServers
{
    /// <summary>Environment variables read when run alone and the flag is not given.</summary>
    public const string PostgresVariable = "BLOCKPUZZLE_PG", DeviceKeyVariable = "BLOCKPUZZLE_DEVICE_KEY";

    /// <summary>
    /// Goes to standard output for --help and to standard error after a bad argument. The defaults
    /// are written out by hand here, so a change to the default port or to DefaultDataDir has to be
    /// repeated in this text.
    /// </summary>
    public const string Usage = """
        usage: BlockPuzzle.Servers [options]
          --urls URL              where to listen (default http://127.0.0.1:18630)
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
        BlockPuzzle.Servers console-password NAME [--data-dir DIR] stores an operator's password (read from
        standard input) as a salted hash; the console is then served under /console.
        The device key comes from $BLOCKPUZZLE_DEVICE_KEY (base64) or DIR/servers/device.key (generated once);
        every process sharing one database needs the same key.
        """;

    /// <summary>Starts the servers and returns once they listen; dispose the handle to stop them.</summary>
    public static ReferenceServerHandle Start(ReferenceServerOptions options = null)
    {
        // No options means the default port and a null DataDir, hence a temporary folder that goes
        // away with the handle.
        options ??= new ReferenceServerOptions();
        return Build(options, Array.Empty<string>(), embedded: true);
    }

    /// <summary>Runs until stopped (Ctrl+C); see <see cref="Usage"/>.</summary>
    public static int Run(string[] args)
    {
        // The environment is read first and the flags are applied over it, so --pg wins over its
        // variable. The device key has no flag, which keeps it out of the command line.
        var options = new ReferenceServerOptions
        {
            LogRequests = true,
            PostgresConnectionString = Environment.GetEnvironmentVariable(PostgresVariable),
            DeviceKey = Environment.GetEnvironmentVariable(DeviceKeyVariable),
        };
        string dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Shares the loop's i: for "--urls X" at 0 and 1 it moves i to 1, and the loop goes on
            // at 2, so X is not taken for an option. The check precedes the increment so that the
            // message still names the flag.
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException(args[i] + " needs a value");
                return args[++i];
            }
            // Covers a missing value, an unknown option and a path that GetFullPath rejects as an
            // argument, such as an empty one. All end with exit code 2, before anything has been
            // opened.
            try
            {
                switch (args[i])
                {
                    case "--game-config": options.GameConfigFile = Path.GetFullPath(Next()); break;
                    case "--urls": options.Url = Next(); break;
                    case "--data-dir": dataDir = Path.GetFullPath(Next()); break;
                    case "--pg": options.PostgresConnectionString = Next(); break;
                    case "--cash-settings": options.CashSettingsFile = Path.GetFullPath(Next()); break;
                    case "--wheel-settings": options.WheelSettingsFile = Path.GetFullPath(Next()); break;
                    case "--console-settings": options.ConsoleSettingsFile = Path.GetFullPath(Next()); break;
                    case "--faults": options.FaultsFile = Path.GetFullPath(Next()); break;
                    case "--help" or "-h":
                        Console.WriteLine(Usage);
                        return 0;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine("servers: " + e.Message);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        // DataDir is set on this path in every case, so servers run alone keep their data and do
        // not use the temporary folder.
        options.DataDir = dataDir ?? DefaultDataDir();

        ReferenceServerHandle handle;
        // These exception types are reported as one line with exit code 1; others pass through
        // with their stack trace. Build has already cleaned up by then, so there is no handle to
        // dispose.
        try { handle = Build(options, Array.Empty<string>(), embedded: false); }
        catch (Exception e) when (e is StorageException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("servers: " + e.Message);
            return 1;
        }
        using (handle)
        {
            Console.WriteLine($"reference servers on {handle.BaseUri}  (game configuration: /{Config.ConfigEndpoints.Path}, cash and wheel: {CashEndpoints.BasePath}, reports: {ReportEndpoints.EventPath} {ReportEndpoints.ErrorPath}; data: {handle.Database.Description})");
            handle.WaitForShutdown(); // Ctrl+C or SIGTERM
        }
        return 0;
    }

    /// <summary>
    /// With XDG_DATA_HOME=/data this gives /data/blockpuzzle, and Build then works in
    /// /data/blockpuzzle/servers. An empty variable counts as unset.
    /// </summary>
    internal static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "blockpuzzle");
    }

    /// <summary>
    /// Opens resources in order of dependency and hands them to the handle at the end. Until then
    /// the catch block is their owner, so anything new that needs disposing must be released there
    /// as well as in the handle.
    /// </summary>
    static ReferenceServerHandle Build(ReferenceServerOptions options, string[] args, bool embedded)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Url);
        // 1 << 20 is 1,048,576 bytes; Kestrel refuses a larger request body.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 1 << 20);
        // With the default providers gone, nothing is logged unless LogRequests or LoggerProvider
        // asks for it.
        builder.Logging.ClearProviders();
        if (options.LogRequests)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            // Hides the framework's own information lines while the servers' categories keep
            // theirs.
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }
        if (options.LoggerProvider != null) builder.Logging.AddProvider(options.LoggerProvider);
        // The last registration wins, so this replaces the framework's console lifetime, which
        // would answer Ctrl+C in the caller's process. Run keeps the framework's one, because
        // WaitForShutdown relies on it to end.
        if (embedded) builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(sp => new Config.ConfigEndpoints(options,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("BlockPuzzle.Servers.Config")));

        var app = builder.Build();
        var logs = app.Services.GetRequiredService<ILoggerFactory>();
        // Declared outside the try so that the catch can release whichever of them were reached.
        string temporaryDir = null;
        Database db = null;
        OperatorConsole.ConsoleHost consoleHost = null;
        try
        {
            string serversDir;
            // An empty string counts as no directory too. Only a folder created here is remembered
            // in temporaryDir, and so only that one is deleted at the end.
            if (string.IsNullOrEmpty(options.DataDir))
            {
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
            }, storageLog);
            // Each component brings its own migrations, and they run before the key check and the
            // services use the database.
            db.Migrate(PlayerDirectory.Component, PlayerDirectory.Migrations);
            db.Migrate(CashStore.Component, CashStore.Migrations);
            db.Migrate(WheelStore.Component, WheelStore.Migrations);
            db.Migrate(ReportStore.Component, ReportStore.Migrations);
            db.Migrate(OperatorConsole.ConsoleStore.Component, OperatorConsole.ConsoleStore.Migrations);
            // A blank configured key falls back to the key file in the servers' folder. Stored
            // device digests depend on the key, so it is checked against the database before any
            // service can write with it.
            var key = DeviceKey.Load(options.DeviceKey, Path.Combine(serversDir, DeviceKey.FileName), storageLog);
            PlayerDirectory.CheckKey(db, key);

            // An object in the options wins over the files, and either way it is validated before
            // the service sees it. A failure here aborts the start before the port is opened.
            var cashSettings = options.CashSettings ?? CashSettings.LoadOrCreate(options.CashSettingsFile, serversDir);
            cashSettings.Validate();
            var cashLog = logs.CreateLogger("BlockPuzzle.Servers.Cash");
            // Clock can be set to null by a caller, so the system clock is substituted here and
            // for the other services.
            var cash = new CashService(db, cashSettings, key, options.Clock ?? TimeProvider.System, cashLog, options.PacketRandom);

            var wheelSettings = options.WheelSettings ?? WheelSettings.LoadOrCreate(options.WheelSettingsFile, serversDir);
            wheelSettings.Validate();
            var wheelLog = logs.CreateLogger("BlockPuzzle.Servers.Wheel");
            var wheel = new WheelService(db, wheelSettings, key, options.Clock ?? TimeProvider.System, wheelLog, options.DrawRandom);

            // Null means that fault mode is off, and then no middleware is added at all.
            var faultSettings = options.Faults ?? Faults.FaultSettings.LoadIfPresent(options.FaultsFile, serversDir);
            Faults.FaultInjector faults = null;
            if (faultSettings != null)
            {
                faultSettings.Validate();
                var faultLog = logs.CreateLogger("BlockPuzzle.Servers.Faults");
                faults = new Faults.FaultInjector(faultSettings, faultLog);
                // Middleware added here runs ahead of the mapped endpoints, so the injector gets a
                // request before its handler does.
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
            // Kept in the outer variable because starting to listen can still fail, and the catch
            // must then dispose the console.
            consoleHost = OperatorConsole.ConsoleHost.Start(app, options, serversDir, db, cash, wheelSettings, config, logs);

            // Blocks until the host listens. A port already in use fails here, with the database
            // open, and goes through the catch below.
            app.StartAsync().GetAwaiter().GetResult();
            // The built-in document's loopback addresses point at where the servers really listen.
            config.BaseUri = ListeningUri(app);
            return new ReferenceServerHandle(app, config.BaseUri, config, db, cash, cashEndpoints, serversDir, temporaryDir)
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
            // The app goes first so that no handler is left using the database when that closes,
            // the same order as in the handle's Dispose. An error while disposing the app is
            // dropped so that the rethrow below reports the original cause.
            try { app.DisposeAsync().AsTask().GetAwaiter().GetResult(); } catch (Exception) { /* reporting the first failure */ }
            consoleHost?.Dispose();
            db?.Dispose();
            if (temporaryDir != null)
            {
                try { Directory.Delete(temporaryDir, recursive: true); } catch (IOException) { }
            }
            throw;
        }
    }

    /// <summary>
    /// Encoded once and shared by concurrent requests, so its contents must not be changed.
    /// </summary>
    static readonly byte[] HealthBody = "{\"status\":\"ok\"}"u8.ToArray();

    /// <summary>GET /health: a fixed answer for load balancers (and the framework's floor in the benchmark).</summary>
    static void MapHealth(WebApplication app) => app.MapGet("/health", http =>
    {
        http.Response.ContentType = "application/json";
        http.Response.ContentLength = HealthBody.Length;
        return http.Response.Body.WriteAsync(HealthBody).AsTask();
    });

    /// <summary>
    /// Valid only after StartAsync: with port 0 the real port is known once the server has bound
    /// it.
    /// </summary>
    static Uri ListeningUri(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        // When several addresses are configured, the first one stands for the servers in BaseUri
        // and in the URLs derived from it.
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the servers listen nowhere");
        // The closing slash makes relative paths join below the address instead of replacing its
        // last segment.
        return new Uri(first.EndsWith('/') ? first : first + "/");
    }
}
