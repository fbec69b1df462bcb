using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Game.Tests.phonewheel;

/// <summary>
/// A stand-in wheel server on a loopback port of its own (port 0): it records every request with its raw body and
/// headers and answers what the test scripts per path: a status and a body, or a dropped connection.
/// </summary>
public sealed class WheelServerStub : IDisposable
{
    /// <summary>An answer: a status and a body; Drop closes the connection without one.</summary>
    public sealed record Answer(int Status, string Body, bool Drop = false);

    readonly WebApplication _app;
    public readonly ConcurrentQueue<StubRequest> Requests = new();
    /// <summary>Answers by path below the base ("/draw/trigger"); the default answers 404.</summary>
    public readonly ConcurrentDictionary<string, Func<StubRequest, Answer>> Answers = new();

    public WheelServerStub()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        _app = builder.Build();
        _app.Run(Handle);
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses.First();
        BaseUrl = address.TrimEnd('/') + "/wheel";
    }

    /// <summary>The wheel's base URL on this server (a path below the host, as the cash URL has).</summary>
    public string BaseUrl { get; }

    public void Reply(string path, string json, int status = 200) => Answers[path] = _ => new Answer(status, json);

    public StubRequest[] To(string path) => Requests.Where(r => r.Path == path).ToArray();

    async Task Handle(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        string path = context.Request.Path.Value ?? "";
        if (path.StartsWith("/wheel")) path = path.Substring("/wheel".Length);
        var request = new StubRequest(context.Request.Method, path, body.ToArray(), headers);
        Requests.Enqueue(request);
        var answer = Answers.TryGetValue(path, out var f) ? f(request) : new Answer(404, "");
        if (answer.Drop)
        {
            context.Abort();
            return;
        }
        context.Response.StatusCode = answer.Status;
        await context.Response.WriteAsync(answer.Body ?? "");
    }

    public void Dispose() => _app.StopAsync().GetAwaiter().GetResult();
}
