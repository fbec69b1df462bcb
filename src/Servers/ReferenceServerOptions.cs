using BlockPuzzle.Servers.Cash;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers;

/// <summary>How the reference servers run: where they listen, which documents they serve, where they keep their data.</summary>
public sealed class ReferenceServerOptions
{
    /// <summary>Default port of the reference servers on loopback.</summary>
    public const int DefaultPort = 18630;

    /// <summary>Folder of the servers' files inside the data directory (database, settings, device key).</summary>
    public const string ServersFolder = "servers";

    /// <summary>Listening address; port 0 picks a free port (read it back from the handle).</summary>
    public string Url { get; set; } = "http://127.0.0.1:" + DefaultPort;

    /// <summary>A game-configuration document to serve instead of the built-in one; read at every request.</summary>
    public string GameConfigFile { get; set; }

    /// <summary>
    /// Supplies the game-configuration text per request (wins over the file); null answers 503, as a server
    /// that has no configuration to give. Runs on the server's threads.
    /// </summary>
    public Func<string> GameConfigDocument { get; set; }

    /// <summary>Writes the servers' request log to the console (on when run alone).</summary>
    public bool LogRequests { get; set; }

    /// <summary>
    /// The data directory; the servers keep their files in its <see cref="ServersFolder"/> folder. Null: a
    /// temporary folder, removed when the servers stop (nothing is kept).
    /// </summary>
    public string DataDir { get; set; }

    /// <summary>A PostgreSQL connection string: the servers' data lives there instead of the SQLite file.</summary>
    public string PostgresConnectionString { get; set; }

    /// <summary>The cash service's settings file; else the data directory's copy (created with the defaults).</summary>
    public string CashSettingsFile { get; set; }

    /// <summary>The cash service's settings as an object (wins over the files).</summary>
    public CashSettings CashSettings { get; set; }

    /// <summary>The prize wheel's settings file; else the data directory's copy (created with the defaults).</summary>
    public string WheelSettingsFile { get; set; }

    /// <summary>The prize wheel's settings as an object (wins over the files).</summary>
    public Wheel.WheelSettings WheelSettings { get; set; }

    /// <summary>The operator console's settings file; else the data directory's console.json (none there: the console is off).</summary>
    public string ConsoleSettingsFile { get; set; }

    /// <summary>The operator console's settings as an object (wins over the files).</summary>
    public OperatorConsole.ConsoleSettings ConsoleSettings { get; set; }

    /// <summary>The device key (base64, at least 16 bytes); else the key file of the data directory, generated once.</summary>
    public string DeviceKey { get; set; }

    /// <summary>Most writes committed in one transaction, and writers on PostgreSQL.</summary>
    public int WriteBatchLimit { get; set; } = 512;
    public int PostgresWriters { get; set; } = 8;

    /// <summary>The servers' clock (days, intervals, record times).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// Where the packets' spread is drawn from; null draws from the shared source. A simulation gives a seeded
    /// one so that a seed reproduces the amounts (it is called on the servers' threads, one request at a time).
    /// </summary>
    public Random PacketRandom { get; set; }

    /// <summary>Where the prize wheel's draws land, as <see cref="PacketRandom"/> for the packets.</summary>
    public Random DrawRandom { get; set; }

    /// <summary>The fault mode's settings (wins over the files); null: the file, else the servers' folder's faults.json, else no faults.</summary>
    public Faults.FaultSettings Faults { get; set; }

    /// <summary>The fault mode's settings file.</summary>
    public string FaultsFile { get; set; }

    /// <summary>An extra log sink (tests read what the servers log).</summary>
    public ILoggerProvider LoggerProvider { get; set; }

    /// <summary>
    /// The base address games and browsers reach the servers at (e.g. https://games.example.com/): every address the
    /// servers hand out is built on it. Null: where they listen.
    /// </summary>
    public string PublicBaseUrl { get; set; }

    /// <summary>Proxies (IP addresses) and their networks (address/prefix) whose forwarded headers are taken; none: none are.</summary>
    public IList<string> KnownProxies { get; set; } = new List<string>();
    public IList<string> KnownNetworks { get; set; } = new List<string>();

    /// <summary>The hosts a request may name (';' between them, * for any); null: loopback, the public address's host, the listening hosts.</summary>
    public string AllowedHosts { get; set; }

    /// <summary>Connections held at once (Kestrel:Limits:MaxConcurrentConnections wins); the rest are closed as they come.</summary>
    public long MaxConnections { get; set; } = Hosting.ConnectionLimits.DefaultMaxConnections;

    /// <summary>
    /// Further settings in the framework's own sections (Kestrel:Endpoints, Kestrel:Certificates, Kestrel:Limits,
    /// Logging); the servers' program reads them from its configuration sources. Null: none.
    /// </summary>
    public Microsoft.Extensions.Configuration.IConfiguration Configuration { get; set; }
}
