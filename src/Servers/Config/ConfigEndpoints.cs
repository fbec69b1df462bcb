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
    /// <summary>The address the built-in document names for the servers; it is served pointing at where they run.</summary>
    const string BuiltInBase = "http://127.0.0.1:18630/";
    /// <summary>The largest document file served (the game takes no larger one).</summary>
    public const int MaxDocumentBytes = 1 << 20;

    readonly ReferenceServerOptions _options;
    readonly ILogger _log;
    int _requests;

    public ConfigEndpoints(ReferenceServerOptions options, ILogger log)
    {
        _options = options;
        _log = log;
    }

    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Where the servers listen, once they do ("http://127.0.0.1:41234/").</summary>
    public Uri BaseUri { get; set; }

    /// <summary>The document an operator saved in the console (null: none), served before any other.</summary>
    public Func<string> Managed { get; set; }

    /// <summary>Applied to the document as it is served (the console labels each variant's cash address).</summary>
    public Func<string, string> Transform { get; set; }

    public void Map(IEndpointRouteBuilder routes)
    {
        // The game adds ?v=<version>&t=<millis>; the time only defeats caches, the version is logged.
        routes.MapGet("/" + Path, (HttpContext http) =>
        {
            Interlocked.Increment(ref _requests);
            string version = Shown(http.Request.Query["v"]);
            string document;
            try { document = Served(); }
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

    /// <summary>The document as the next request gets it (null: none to serve).</summary>
    public string Served()
    {
        var document = Unlabelled();
        return document == null || Transform == null ? document : Transform(document);
    }

    /// <summary>The document before <see cref="Transform"/>: what an operator edits.</summary>
    public string Unlabelled() => Managed?.Invoke() ?? Document();

    /// <summary>The servers' own document (from the options, the file or the built-in one), whatever the console saved.</summary>
    public string Document()
    {
        if (_options.GameConfigDocument != null) return _options.GameConfigDocument();
        if (!string.IsNullOrEmpty(_options.GameConfigFile)) return ReadFile(_options.GameConfigFile);
        var baseUri = BaseUri?.ToString();
        var builtIn = ServedConfiguration.Document;
        return baseUri == null || baseUri == BuiltInBase ? builtIn : builtIn.Replace(BuiltInBase, baseUri, StringComparison.Ordinal);
    }

    // The caller's version text as it may stand in a log line: short, and with control characters escaped so a
    // request cannot forge lines of the servers' log.
    static string Shown(string text)
    {
        if (text == null) return null;
        if (text.Length > 40) text = text[..40] + "…";
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var c in text)
            if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        return sb.ToString();
    }

    // At most MaxDocumentBytes of the file, so a huge or endless file cannot fill the servers' memory.
    static string ReadFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[MaxDocumentBytes + 1];
        int filled = 0, n;
        while (filled < buffer.Length && (n = stream.Read(buffer, filled, buffer.Length - filled)) > 0) filled += n;
        if (filled > MaxDocumentBytes) throw new IOException($"{path} is larger than {MaxDocumentBytes} bytes");
        using var reader = new StreamReader(new MemoryStream(buffer, 0, filled), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
