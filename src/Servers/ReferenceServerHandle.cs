using Microsoft.AspNetCore.Builder;

namespace BlockPuzzle.Servers;

/// <summary>A running set of reference servers; disposing stops them.</summary>
public sealed class ReferenceServerHandle : IDisposable
{
    readonly WebApplication _app;
    readonly Config.ConfigEndpoints _config;
    int _disposed;

    internal ReferenceServerHandle(WebApplication app, Uri baseUri, Config.ConfigEndpoints config)
    {
        _app = app;
        BaseUri = baseUri;
        _config = config;
    }

    /// <summary>Where the servers listen, e.g. http://127.0.0.1:18630/.</summary>
    public Uri BaseUri { get; }
    public int Port => BaseUri.Port;

    /// <summary>The remote game-configuration URL format the game's settings use ({0} version, {1} time).</summary>
    public string GameConfigUrlFormat => new Uri(BaseUri, Config.ConfigEndpoints.Path).ToString() + "?v={0}&t={1}";

    /// <summary>Requests of the game-configuration document received so far.</summary>
    public int ConfigRequests => _config.Requests;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
