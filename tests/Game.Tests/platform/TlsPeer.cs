/*
 * Runs a small in-process Kestrel server over TLS so that HTTPS clients can be tested against a
 * chosen certificate. The constructor returns only once the server is listening, and Port then
 * holds the port to connect to. Requests all go through Answer, which records them and picks a
 * fixed reply by path. Handlers may run at the same time as the test reads Requests, so the list
 * is locked and handed out as a copy.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Game.Tests.platform;

/// <summary>
/// An HTTPS server on a free loopback port with the certificate it is given, answering what the game's four clients
/// ask (the configuration document, a cash reply, a wheel reply, uploads) and recording each request it got.
/// </summary>
public sealed class TlsPeer : IDisposable
{
    readonly WebApplication _app;
    readonly List<string> _requests = new();

    public TlsPeer(X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l =>
        {
            l.Protocols = HttpProtocols.Http1AndHttp2;
            l.UseHttps(certificate);
        }));
        _app = builder.Build();
        // This Run overload registers Answer as the final request handler and does not block;
        // StartAsync starts the server.
        _app.Run(Answer);
        _app.StartAsync().GetAwaiter().GetResult();
        // The real port is known only after the start has bound the socket, so the address is read
        // here and not earlier.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    /// <summary>The requests received so far, as "METHOD /path".</summary>
    public List<string> Requests { get { lock (_requests) return _requests.ToList(); } }

    async Task Answer(HttpContext ctx)
    {
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body);
        // Recorded after the body has been read to its end and before the path is matched, so a
        // request answered with 404 is listed too.
        lock (_requests) _requests.Add(ctx.Request.Method + " " + ctx.Request.Path.Value);
        string path = ctx.Request.Path.Value ?? "";
        // Path excludes the query string, so /config/gameconfig?v=1 still matches. An empty reply
        // means status 200 with no body, while null means 404.
        string reply = path switch
        {
            "/config/gameconfig" => "{\"configs\":[{\"userLabel\":\"OverTls\",\"labelRatio\":100}]}",
            "/cash/look/ad/v2" => "{\"hasRedPacket\":false}",
            "/cash/draw/info/list" => "{\"totalRewardNum\":100,\"freeDrawNum\":1,\"drawTemplate\":[],\"taskTemplate\":[],\"signTemplate\":[]}",
            "/event" or "/MusicError" => "",
            _ => null,
        };
        if (reply == null) { ctx.Response.StatusCode = 404; return; }
        await ctx.Response.WriteAsync(reply);
    }

    public void Dispose()
    {
        // Stopped and then disposed, blocking on both because Dispose is synchronous. The
        // certificate is left to the caller that supplied it.
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
