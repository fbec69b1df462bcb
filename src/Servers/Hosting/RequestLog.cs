using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Hosting;

/// <summary>
/// One log line per request, when it has been answered: method, path, status and the time taken. Never the body,
/// the query, a header value or the client's address; the path as sent, shortened and with control characters
/// escaped (the servers' paths carry no identifier, at most an A/B label). Refusals are counted by reason.
/// </summary>
internal sealed class RequestLog
{
    public const string Category = "BlockPuzzle.Servers.Requests";
    const int MaxPath = 160;

    readonly ILogger _log;
    readonly ServerMetrics _metrics;

    public RequestLog(ILogger log, ServerMetrics metrics)
    {
        _log = log;
        _metrics = metrics;
    }

    public async Task Invoke(HttpContext http, RequestDelegate next)
    {
        long started = Stopwatch.GetTimestamp();
        // Read before the pipeline runs: a labelled cash address is rewritten on its way.
        var method = http.Request.Method;
        var path = http.Request.Path.Value;
        bool failed = false;
        try { await next(http); }
        catch
        {
            failed = true;
            throw;
        }
        finally
        {
            int status = failed && !http.Response.HasStarted ? StatusCodes.Status500InternalServerError : http.Response.StatusCode;
            if (status >= 400) _metrics.Refused(status);
            if (_log.IsEnabled(LogLevel.Information))
                _log.LogInformation("{Method} {Path} {Status} {ElapsedMs} ms", method, Shown(path), status,
                    Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 1));
        }
    }

    static string Shown(string path)
    {
        if (string.IsNullOrEmpty(path)) return "/";
        bool clean = path.Length <= MaxPath;
        foreach (var c in path) if (char.IsControl(c) || c is '\u2028' or '\u2029' || c == ' ') { clean = false; break; }
        if (clean) return path;
        var sb = new System.Text.StringBuilder(Math.Min(path.Length, MaxPath) + 8);
        foreach (var c in path.Length > MaxPath ? path[..MaxPath] : path)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029' || c == ' ') sb.Append('%').Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (path.Length > MaxPath) sb.Append('…');
        return sb.ToString();
    }
}
