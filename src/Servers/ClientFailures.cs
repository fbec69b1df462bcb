using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers;

/// <summary>
/// A client that does not send its body in time (the server's minimum data rate) or goes away in the middle of it is
/// the client's failure, not the servers': one information line and the framework's status (408, 400) where an
/// answer can still be sent, never an unhandled exception with its trace.
/// </summary>
internal sealed class ClientFailures
{
    readonly ILogger _log;

    public ClientFailures(ILogger log) => _log = log;

    public async Task Invoke(HttpContext http, RequestDelegate next)
    {
        try { await next(http); }
        catch (BadHttpRequestException e)
        {
            _log.LogInformation("servers: {Path}: the client's request failed ({Status}: {Reason})", http.Request.Path, e.StatusCode, LineOf(e.Message));
            if (!http.Response.HasStarted) http.Response.StatusCode = e.StatusCode;
        }
        catch (Exception e) when (e is ConnectionResetException or OperationCanceledException or IOException && http.RequestAborted.IsCancellationRequested)
        {
            _log.LogInformation("servers: {Path}: the client went away before it was answered", http.Request.Path);
        }
    }

    static string LineOf(string text)
    {
        text ??= "";
        int end = text.IndexOfAny(new[] { '\r', '\n' });
        if (end >= 0) text = text[..end];
        return text.Length > 160 ? text[..160] : text;
    }
}
