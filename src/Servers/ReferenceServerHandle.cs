using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Storage;
using Microsoft.AspNetCore.Builder;

namespace BlockPuzzle.Servers;

/// <summary>A running set of reference servers; disposing stops them.</summary>
public sealed class ReferenceServerHandle : IDisposable
{
    readonly WebApplication _app;
    readonly Config.ConfigEndpoints _config;
    readonly string _temporaryDir;
    int _disposed;

    internal ReferenceServerHandle(WebApplication app, Uri baseUri, Config.ConfigEndpoints config, Database database,
                                   CashService cash, CashEndpoints cashEndpoints, string serversDir, string temporaryDir)
    {
        _app = app;
        BaseUri = baseUri;
        _config = config;
        Database = database;
        Cash = cash;
        CashEndpoints = cashEndpoints;
        ServersDir = serversDir;
        _temporaryDir = temporaryDir;
    }

    /// <summary>Where the servers listen, e.g. http://127.0.0.1:18630/.</summary>
    public Uri BaseUri { get; }

    /// <summary>The base of the addresses the servers hand out: the public address, else where they listen.</summary>
    public Uri PublicBaseUri => _config.BaseUri;
    public int Port => BaseUri.Port;

    /// <summary>The remote game-configuration URL format the game's settings use ({0} version, {1} time).</summary>
    public string GameConfigUrlFormat => new Uri(BaseUri, Config.ConfigEndpoints.Path).ToString() + "?v={0}&t={1}";

    /// <summary>The cash service's base URL, as the red-packet settings give it (no trailing slash).</summary>
    public string CashBaseUrl => new Uri(BaseUri, CashEndpoints.BasePath.TrimStart('/')).ToString();

    /// <summary>Requests of the game-configuration document received so far.</summary>
    public int ConfigRequests => _config.Requests;

    /// <summary>The folder of the servers' files (database, settings, device key).</summary>
    public string ServersDir { get; }

    /// <summary>The fault mode, when it is on (its counts, and a switch to serve normally again).</summary>
    public Faults.FaultInjector Faults { get; init; }

    internal Database Database { get; }
    internal CashService Cash { get; }
    internal CashEndpoints CashEndpoints { get; }
    internal Wheel.WheelService Wheel { get; init; }
    internal Wheel.WheelEndpoints WheelEndpoints { get; init; }
    internal Reports.ReportEndpoints Reports { get; init; }
    internal OperatorConsole.ConsoleHost Console { get; init; }

    /// <summary>Blocks until the host is told to stop (Ctrl+C, SIGTERM).</summary>
    internal void WaitForShutdown() => _app.WaitForShutdownAsync().GetAwaiter().GetResult();

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        try
        {
            _app.StopAsync().GetAwaiter().GetResult(); // requests in flight finish first
            _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        finally
        {
            Console?.Dispose();
            Database.Dispose(); // the writers commit what they hold, then close
            if (_temporaryDir != null)
            {
                try { Directory.Delete(_temporaryDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }
}
