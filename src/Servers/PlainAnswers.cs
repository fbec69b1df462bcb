using Microsoft.AspNetCore.Http;

namespace BlockPuzzle.Servers;

/// <summary>What the endpoints read from a request's headers and how they refuse one.</summary>
internal static class PlainAnswers
{
    /// <summary>The header's single, non-empty value of at most <paramref name="maxLength"/> characters; null otherwise.</summary>
    public static string SingleHeader(HttpContext http, string name, int maxLength)
    {
        var values = http.Request.Headers[name];
        if (values.Count != 1) return null;
        var v = values[0];
        return string.IsNullOrWhiteSpace(v) || v.Length > maxLength ? null : v;
    }

    /// <summary>A refusal as plain text.</summary>
    public static Task Refuse(HttpContext http, int status, string message)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(message);
    }

    /// <summary>The database could not take the write: 503, to be tried again in a second.</summary>
    public static Task Busy(HttpContext http, string prefix = "")
    {
        http.Response.Headers.RetryAfter = "1";
        return Refuse(http, StatusCodes.Status503ServiceUnavailable, prefix + "the service is busy; try again");
    }
}
