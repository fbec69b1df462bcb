using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Game.Tests.network;

/// <summary>
/// Every server the game talks to in one small Kestrel app on a loopback port of its own, written from the protocol
/// alone: the configuration document, the cash exchanges, the wheel's exchanges below the cash address, and the two
/// upload paths. Its answers carry only what the protocol gives and leave out whatever it may leave out. Every
/// request is recorded with the game's time when it arrived; answers can be held back (a slow server) by a function
/// the test gives.
/// </summary>
public sealed class StrictServer : IDisposable
{
    public sealed record Request(string Path, double At, byte[] Body);

    readonly WebApplication _app;
    readonly Func<double> _gameTime;
    readonly ConcurrentQueue<Request> _requests = new();
    int _holding;

    /// <summary>Answers by path ("/cash/look/ad/v2"); a path without one gets 404.</summary>
    public readonly ConcurrentDictionary<string, Func<string>> Answers = new();

    /// <summary>Held before each answer (null: none); it gets the request and the request's cancellation.</summary>
    public Func<Request, CancellationToken, Task> Hold;

    /// <param name="gameTime">The game's clock in seconds, read when a request arrives.</param>
    public StrictServer(Func<double> gameTime)
    {
        _gameTime = gameTime;
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(Handle);
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl { get; }

    /// <summary>The configuration address format ({0} the version, {1} the time).</summary>
    public string ConfigUrl => BaseUrl + "/config/gameconfig?v={0}&t={1}";

    public Request[] Requests => _requests.ToArray();

    public Request[] To(string path) => _requests.Where(r => r.Path == path).ToArray();

    /// <summary>Requests held back right now.</summary>
    public int Holding => Volatile.Read(ref _holding);

    /// <summary>The most requests of one path that were ever held back at the same time, by path.</summary>
    public Dictionary<string, int> MostHeldAtOnce { get { lock (_heldByPath) return new Dictionary<string, int>(_mostHeld); } }

    readonly Dictionary<string, int> _heldByPath = new(), _mostHeld = new();

    void Held(string path, int change)
    {
        lock (_heldByPath)
        {
            int n = _heldByPath.GetValueOrDefault(path) + change;
            _heldByPath[path] = n;
            _mostHeld[path] = Math.Max(_mostHeld.GetValueOrDefault(path), n);
        }
    }

    async Task Handle(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var request = new Request(context.Request.Path.Value ?? "", _gameTime(), body.ToArray());
        _requests.Enqueue(request);
        if (Hold != null)
        {
            Interlocked.Increment(ref _holding);
            Held(request.Path, +1);
            try { await Hold(request, context.RequestAborted); }
            catch (OperationCanceledException) { return; } // the game gave up on it
            finally
            {
                Held(request.Path, -1);
                Interlocked.Decrement(ref _holding);
            }
        }
        if (!Answers.TryGetValue(request.Path, out var answer))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(answer(), context.RequestAborted);
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
