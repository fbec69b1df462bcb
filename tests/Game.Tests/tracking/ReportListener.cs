/*
 * Lets tests check uploads as bytes that really crossed a socket. The constructor returns once the
 * server is listening and its address is known. Requests are then handled on other threads, which
 * add to a list under a lock, and tests read copies of that list. Status and delay are looked up
 * during each request, so they can be set after construction.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Game.Tests.tracking;

/// <summary>
/// A real HTTP server on a free loopback port that records every request it receives (method, path, headers,
/// body bytes) and answers with a chosen status, optionally after a delay.
/// </summary>
public sealed class ReportListener : IDisposable
{
    public sealed record Received(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body);

    readonly WebApplication _app;
    readonly List<Received> _received = new();

    /// <summary>Status of every answer.</summary>
    public int Status { get; set; } = 200;
    /// <summary>How long the server waits before it answers.</summary>
    public TimeSpan Delay { get; set; } = TimeSpan.Zero;

    public ReportListener()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 makes the system pick a free port, so listeners can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(async context =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            // Header names are compared without regard to case, as HTTP defines them.
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            // Recorded before the delay, so a request whose caller gives up waiting is still
            // counted.
            lock (_received) _received.Add(new Received(context.Request.Method, context.Request.Path, headers, body.ToArray()));
            if (Delay > TimeSpan.Zero)
            {
                // Ends the wait when the caller disconnects, so a 30-second delay does not outlive
                // a client that times out after 1.5 seconds.
                try { await Task.Delay(Delay, context.RequestAborted); } catch (OperationCanceledException) { return; }
            }
            context.Response.StatusCode = Status;
            await context.Response.WriteAsync("ok");
        });
        _app.StartAsync().GetAwaiter().GetResult();
        // The real port is known only after the start, so this must follow StartAsync.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public string BaseUrl { get; }
    public string EventUrl => BaseUrl + "/event";
    public string ErrorUrl => BaseUrl + "/MusicError";

    public IReadOnlyList<Received> Requests { get { lock (_received) return _received.ToArray(); } }

    public void Dispose()
    {
        // Gives requests still running at most two seconds before the stop is forced.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        _app.StopAsync(stop.Token).GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
