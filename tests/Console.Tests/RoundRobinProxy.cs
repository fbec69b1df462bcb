using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Console.Tests;

/// <summary>
/// A small load balancer in front of several server processes, as an operator's browser meets them: each request goes
/// to the next server in turn, so a page is drawn by one server and the form on it is sent to another. The style
/// sheet and the browser's icon take turns of their own, so that they do not upset the pages' turns. Every request
/// is remembered with the server that answered it. The browser's Host header is passed on, as a proxy set up to keep
/// it does, so the servers see the address the browser used (and its forms' Origin matches it).
/// </summary>
sealed class RoundRobinProxy : IAsyncDisposable
{
    static readonly HashSet<string> HopByHop = new(StringComparer.OrdinalIgnoreCase)
    {
        "Connection", "Keep-Alive", "Proxy-Connection", "Transfer-Encoding", "Upgrade", "TE", "Trailer", "Host",
    };

    readonly Uri[] _servers;
    readonly HttpClient _http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });
    WebApplication _app;
    int _pages = -1, _assets = -1;

    RoundRobinProxy(Uri[] servers) => _servers = servers;

    public Uri BaseUri { get; private set; }

    /// <summary>Every request answered so far: method, path and query, the server's index, the status.</summary>
    public ConcurrentQueue<(string Method, string Path, int Server, int Status)> Served { get; } = new();

    public static async Task<RoundRobinProxy> Start(params Uri[] servers)
    {
        var proxy = new RoundRobinProxy(servers);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        proxy._app = builder.Build();
        proxy._app.Run(proxy.Forward);
        await proxy._app.StartAsync();
        var address = proxy._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy.BaseUri = new Uri(address.TrimEnd('/') + "/");
        return proxy;
    }

    async Task Forward(HttpContext http)
    {
        string path = http.Request.Path + http.Request.QueryString;
        bool asset = http.Request.Path == "/console/style.css" || http.Request.Path == "/favicon.ico";
        int server = (int)((uint)Interlocked.Increment(ref (asset ? ref _assets : ref _pages)) % (uint)_servers.Length);
        using var request = new HttpRequestMessage(new HttpMethod(http.Request.Method), new Uri(_servers[server], path));
        request.Headers.Host = http.Request.Host.Value;
        if (http.Request.ContentLength > 0 || http.Request.Headers.TransferEncoding.Count > 0) request.Content = new StreamContent(http.Request.Body);
        foreach (var (name, values) in http.Request.Headers)
        {
            if (HopByHop.Contains(name)) continue;
            if (!request.Headers.TryAddWithoutValidation(name, values.ToArray())) request.Content?.Headers.TryAddWithoutValidation(name, values.ToArray());
        }
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, http.RequestAborted);
        http.Response.StatusCode = (int)response.StatusCode;
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            if (!HopByHop.Contains(name)) http.Response.Headers[name] = values.ToArray();
        await response.Content.CopyToAsync(http.Response.Body, http.RequestAborted);
        Served.Enqueue((http.Request.Method, path, server, (int)response.StatusCode));
    }

    public async ValueTask DisposeAsync()
    {
        if (_app != null) await _app.DisposeAsync();
        _http.Dispose();
    }
}
