using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Config;

/// <summary>The configuration server: GET of the game-configuration document with its A/B variants.</summary>
internal sealed class ConfigEndpoints
{
    public const string Path = "config/gameconfig";
    const string BuiltInDocument = "Documents/gameconfig.json";

    readonly ReferenceServerOptions _options;
    readonly ILogger _log;
    int _requests;

    public ConfigEndpoints(ReferenceServerOptions options, ILogger log)
    {
        _options = options;
        _log = log;
    }

    public int Requests => Volatile.Read(ref _requests);

    public void Map(IEndpointRouteBuilder routes)
    {
        // The game adds ?v=<version>&t=<millis>; the time only defeats caches, the version is logged.
        routes.MapGet("/" + Path, (HttpContext http) =>
        {
            Interlocked.Increment(ref _requests);
            string version = http.Request.Query["v"];
            string document;
            try { document = Document(); }
            catch (Exception e)
            {
                _log.LogError("config: cannot read the document: {Message}", e.Message);
                return Results.Problem("configuration document unreadable", statusCode: 500);
            }
            if (document == null)
            {
                _log.LogInformation("config: no document for version {Version}", version);
                return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            }
            _log.LogInformation("config: served {Length} characters to version {Version}", document.Length, version);
            http.Response.Headers.CacheControl = "no-store";
            return Results.Text(document, "application/json; charset=utf-8");
        });
    }

    string Document()
    {
        if (_options.GameConfigDocument != null) return _options.GameConfigDocument();
        if (!string.IsNullOrEmpty(_options.GameConfigFile)) return File.ReadAllText(_options.GameConfigFile);
        return BuiltIn.Value;
    }

    static readonly Lazy<string> BuiltIn = new(() =>
    {
        using var s = typeof(ConfigEndpoints).Assembly.GetManifestResourceStream(BuiltInDocument)
            ?? throw new InvalidOperationException("built-in configuration document missing");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    });
}
