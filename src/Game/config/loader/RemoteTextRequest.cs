using System.Globalization;
using System.Net.Http;
using System.Text;
using BlockPuzzle.Engine;

namespace VukoGames.Config;

/// <summary>
/// One HTTP GET of a text, run on a thread-pool worker. The main thread polls <see cref="IsDone"/> (a routine
/// waits on it) and only then reads the result, so nothing of the scene is touched off the main thread.
/// A body larger than the limit is not read: the request fails with the body's size.
/// </summary>
internal sealed class RemoteTextRequest
{
    // One client for the process: connections are pooled; the time-out is per request. A redirect is not
    // followed: the document comes from the address the settings name, or the request fails.
    static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false }) { Timeout = Timeout.InfiniteTimeSpan };

    int _done;
    string _text, _error;

    public string Url { get; }
    public bool IsDone => Volatile.Read(ref _done) == 1;
    /// <summary>The response body ("" when none or when refused as too large); valid once done.</summary>
    public string Text => IsDone ? _text : null;
    /// <summary>Null on success; otherwise what went wrong. Valid once done.</summary>
    public string Error => IsDone ? _error : null;

    RemoteTextRequest(string url) { Url = url; }

    /// <summary>A request that failed before it was sent.</summary>
    public static RemoteTextRequest Failed(string url, string error)
    {
        var r = new RemoteTextRequest(url);
        r.Finish("", error);
        return r;
    }

    public static RemoteTextRequest Get(string url, TimeSpan timeout, int maxBytes = ConfigJson.MaxDocumentBytes)
    {
        var r = new RemoteTextRequest(url);
        BackgroundWork.Track(Task.Run(() => r.RunAsync(timeout, maxBytes)));
        return r;
    }

    async Task RunAsync(TimeSpan timeout, int maxBytes)
    {
        string text = "", error = null;
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            // Headers first: the body is read by us, up to the limit, never whole into memory.
            using var response = await Client.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if ((int)response.StatusCode is >= 300 and < 400)
            {
                Finish("", "HTTP " + (int)response.StatusCode + ": a redirect to " + BlockPuzzle.Game.Net.Redirects.Target(response) + " is not followed");
                return;
            }
            long? length = response.Content.Headers.ContentLength;
            if (length > maxBytes)
                error = TooLarge(length.Value.ToString(CultureInfo.InvariantCulture) + " bytes", maxBytes);
            else
            {
                var body = await ReadUpTo(response.Content, maxBytes, cts.Token).ConfigureAwait(false);
                if (body == null) error = TooLarge("over " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes", maxBytes);
                else text = Decode(body, response.Content.Headers.ContentType?.CharSet);
            }
            if (error == null && !response.IsSuccessStatusCode)
                error = "HTTP " + (int)response.StatusCode + " " + LogText.Excerpt(response.ReasonPhrase, 100);
        }
        catch (OperationCanceledException)
        {
            error = "timed out after " + timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
        }
        catch (Exception e)
        {
            error = e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;
        }
        Finish(text, error);
    }

    static string TooLarge(string size, int maxBytes) =>
        "answer too large: " + size + " (the limit is " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes)";

    // The body's bytes, or null as soon as it proves longer than maxBytes (the rest is never read).
    static async Task<MemoryStream> ReadUpTo(HttpContent content, int maxBytes, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var into = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) return into;
            if (into.Length + n > maxBytes) return null;
            into.Write(buffer, 0, n);
        }
    }

    static string Decode(MemoryStream body, string charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); }
            catch (ArgumentException) { } // an unknown charset: the documents are UTF-8
        }
        body.Position = 0;
        using var reader = new StreamReader(body, encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    void Finish(string text, string error)
    {
        _text = text ?? "";
        _error = error;
        Volatile.Write(ref _done, 1);
    }
}
