using System.Net;
using System.Net.Http;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Net;

namespace vuko;

/// <summary>
/// One HTTP exchange with the cash server, run on a worker thread. HTTPS is validated by the platform's
/// standard certificate checks; a failed check fails like any other transport error. Its result goes to
/// <see cref="callback"/> on the thread that finished it.
/// </summary>
public class HTTPRequest
{
    public const int ERR_EXCEPTION = -1;
    const int ChunkSize = 2048;
    /// <summary>Replies are a few hundred bytes; anything past this is refused as a failed read, never buffered.</summary>
    public const int MaxReplyBytes = 1 << 20;

    // One client for the process: connections are pooled; each request has its own time-out. No redirect is
    // followed (an answer names no other host to send the device's headers and the payout details to) and no
    // cookie is kept.
    static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public string url;
    /// <summary>Milliseconds.</summary>
    public int timeout;
    public Action<HTTPResponse> callback;
    public string method;
    public Dictionary<string, string> headers = new();
    public byte[] postBytes;
    /// <summary>Cancelled by the caller to give up the exchange (its time-out on the game's clock); reported as a time-out.</summary>
    public CancellationToken cancel;

    /// <summary>Runs on the worker when the body could not be written (the caller's error hook).</summary>
    public Action writeFailed;
    /// <summary>Runs on the worker for every transport failure (the caller's error hook).</summary>
    public Action transportFailed;
    /// <summary>Where the exchange's log lines go (the engine's log unless the caller moves them).</summary>
    public Action<LogKind, string> log = (kind, line) =>
    {
        if (kind == LogKind.Error) Log.Error(line);
        else if (kind == LogKind.Warning) Log.Warning(line);
        else Log.Info(line);
    };

    public HTTPRequest(string url, string method, int timeout, Action<HTTPResponse> callback)
    {
        this.url = url;
        this.method = (method ?? "GET").ToUpperInvariant();
        this.timeout = timeout;
        this.callback = callback;
    }

    /// <summary>Sends the request and reports the outcome; never throws.</summary>
    public async Task Start()
    {
        BodyContent body = null;
        HttpResponseMessage response = null;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (timeout > 0) cts.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(new HttpMethod(method), url);
            foreach (var h in headers) request.Headers.TryAddWithoutValidation(h.Key, h.Value);
            if (method == "POST")
            {
                body = new BodyContent(postBytes ?? Array.Empty<byte>());
                request.Content = body; // no content type: the server reads the bytes as they are
            }
            try
            {
                response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (body != null && !body.Written)
            {
                // The body never left: this is where an unreachable server shows up for a POST. A network that is
                // down is no fault of the game: a warning, never an error report.
                writeFailed?.Invoke();
                log(LogKind.Warning, e.GetType().Name + ": " + Describe(e));
                log(LogKind.Warning, "HttpRequest  Time  Out ");
                throw;
            }
        }
        catch (Exception e)
        {
            CallBack(ERR_EXCEPTION, Describe(e));
            return;
        }
        await OnResponse(response, cts.Token).ConfigureAwait(false);
    }

    async Task OnResponse(HttpResponseMessage response, CancellationToken token)
    {
        try
        {
            using (response)
            {
                if (response.StatusCode != HttpStatusCode.OK)
                {
                    if ((int)response.StatusCode is >= 300 and < 400)
                        log(LogKind.Warning, "cash: a redirect to " + Redirects.Target(response) + " is not followed; the request failed");
                    CallBack((int)response.StatusCode, "");
                    return;
                }
                using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                using var memory = new MemoryStream();
                var chunk = new byte[ChunkSize];
                if (response.Content.Headers.ContentLength > MaxReplyBytes)
                    throw new InvalidDataException($"reply too large: {response.Content.Headers.ContentLength} bytes");
                int n;
                while ((n = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), token).ConfigureAwait(false)) > 0)
                {
                    if (memory.Length + n > MaxReplyBytes)
                        throw new InvalidDataException($"reply too large: over {MaxReplyBytes} bytes");
                    memory.Write(chunk, 0, n);
                }
                CallBack(200, memory.ToArray(), Redirects.SingleHeader(response, DeviceSecret.Header), VersionOf(Redirects.SingleHeader(response, BalanceVersionHeader)));
            }
        }
        catch (Exception e)
        {
            CallBack(ERR_EXCEPTION, Describe(e));
        }
    }

    /// <summary>A failure: logged with its code, the error hook raised for a transport failure, no body passed on.</summary>
    void CallBack(int code, string text)
    {
        log(LogKind.Info, string.Format("Handle Http Callback, code:{0} content:{1}", code, text));
        if (code == ERR_EXCEPTION) transportFailed?.Invoke();
        Deliver(new HTTPResponse(code, text, null));
    }

    void CallBack(int code, byte[] bytes, string secret, long? version) =>
        Deliver(new HTTPResponse(code, null, bytes) { DeviceSecret = secret, BalanceVersion = version });

    /// <summary>The response header naming the version of the balance an answer tells.</summary>
    public const string BalanceVersionHeader = "balanceVersion";

    /// <summary>A version as the header writes it (decimal digits); anything else is none.</summary>
    static long? VersionOf(string header) =>
        header is { Length: > 0 and <= 19 } && header.All(char.IsAsciiDigit) && long.TryParse(header, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long v) ? v : null;

    void Deliver(HTTPResponse response)
    {
        try { callback?.Invoke(response); }
        catch (Exception e) { Log.Exception(e); }
    }

    static string Describe(Exception e)
    {
        if (e is OperationCanceledException) return "the request timed out";
        return e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;
    }

    /// <summary>The request body; remembers whether it was written out completely.</summary>
    sealed class BodyContent : HttpContent
    {
        readonly byte[] _bytes;
        volatile bool _written;

        public BodyContent(byte[] bytes) { _bytes = bytes; }

        public bool Written => _written;

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext context)
        {
            await stream.WriteAsync(_bytes).ConfigureAwait(false);
            await stream.FlushAsync().ConfigureAwait(false);
            _written = true;
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext context, CancellationToken cancellationToken) =>
            SerializeToStreamAsync(stream, context);

        protected override bool TryComputeLength(out long length)
        {
            length = _bytes.Length;
            return true;
        }
    }
}
