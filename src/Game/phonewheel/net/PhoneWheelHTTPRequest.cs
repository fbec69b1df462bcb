using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using BlockPuzzle.Engine;

namespace PhoneWheel.Net;

/// <summary>
/// One HTTP exchange with the prize-wheel server, run off the main thread. The callback hears the status and
/// the body (or -1 and an error text); failures without an HTTP answer also raise the base manager's error hook
/// on the main thread. Server certificates get the platform's standard validation: nothing here loosens it.
/// </summary>
public class PhoneWheelHTTPRequest
{
    public const int ERR_EXCEPTION = -1;
    /// <summary>Largest reply body read: a longer answer is a failed read, never buffered whole.</summary>
    public const int MaxReplyBytes = 1 << 20;
    const int ChunkSize = 2048;

    public string url;
    public int timeout;
    public Action<PhoneWheelHTTPResponse> callback;
    public HttpRequestMessage request;
    public string method;
    public string contentType;
    public (string Host, int Port)? proxy;
    public int range = -1;
    public StringBuilder postBuilder;
    public byte[] postBytes;
    public Dictionary<string, string> headers = new();

    /// <summary>The manager whose dispatcher and error hook this request reports to; null: the current one.</summary>
    internal PhoneWheelBaseNetworkManager owner;
    /// <summary>Where the request's log lines go (the manager hands them to the main thread); null: the log at once.</summary>
    internal Action<LogKind, string> log;
    /// <summary>How the error hook reaches the main thread; null: the owner's dispatcher.</summary>
    internal Action<Action> toMainThread;
    /// <summary>Cancelled by the caller to give up the exchange (its time-out on the game's clock); reported as a time-out.</summary>
    internal CancellationToken cancel;

    // One client per proxy for the process: connections are pooled, the time-out is per request. No cookies are
    // kept (requests are independent) and no redirect is followed: an answer names no other host to send to.
    static readonly Dictionary<string, HttpClient> Clients = new();

    /// <summary>The exchange that Start began; complete once the callback has run (or no callback will).</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    public PhoneWheelHTTPRequest(string url, string method, int timeout, Action<PhoneWheelHTTPResponse> callback)
    {
        this.url = url;
        this.method = (method ?? "GET").ToUpperInvariant();
        this.timeout = timeout;
        this.callback = callback;
    }

    public void SetPostBytes(byte[] bytes) => postBytes = bytes;

    /// <summary>Sends the request and begins waiting for the answer. Blocking work: never on the main thread.</summary>
    public void Start()
    {
        HttpClient client;
        try
        {
            request = new HttpRequestMessage(new HttpMethod(method), url);
            foreach (var h in headers) request.Headers.TryAddWithoutValidation(h.Key, h.Value);
            if (range >= 0) request.Headers.Range = new RangeHeaderValue(range, null);
            client = ClientFor(proxy);
        }
        catch (Exception e)
        {
            CallBack(ERR_EXCEPTION, e.Message);
            Abort();
            return;
        }

        if (method == "POST")
        {
            try
            {
                byte[] body = postBytes;
                if ((body == null || body.Length == 0) && postBuilder != null && postBuilder.Length > 0)
                    body = Encoding.UTF8.GetBytes(postBuilder.ToString());
                if (body != null && body.Length > 0)
                {
                    request.Content = new ByteArrayContent(body);
                    if (!string.IsNullOrEmpty(contentType)) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
                }
            }
            catch (Exception e)
            {
                // A transport failure is no fault of the game: a warning, never an error report.
                Write(LogKind.Warning, LogText.Excerpt(e.ToString()));
                Write(LogKind.Warning, "HttpRequest  Time  Out ");
                RaiseErrorHook();
                Abort();
                return;
            }
        }

        try
        {
            Completion = OnResponse(client, request);
        }
        catch (Exception e)
        {
            CallBack(ERR_EXCEPTION, e.Message);
            Abort();
        }
    }

    async Task OnResponse(HttpClient client, HttpRequestMessage message)
    {
        HttpResponseMessage response = null;
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(Math.Max(1, timeout));
        try
        {
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status != 200)
            {
                // Only a 200 carries a reply; an error page is not one.
                CallBack(status, "");
                return;
            }
            if (method == "HEAD")
            {
                CallBack(status, (response.Content.Headers.ContentLength ?? 0).ToString(CultureInfo.InvariantCulture));
                return;
            }
            if (response.Content.Headers.ContentLength > MaxReplyBytes)
                throw new InvalidDataException($"reply too large: over {MaxReplyBytes} bytes");
            var body = new PhoneWheelByteBuffer();
            var chunk = new byte[ChunkSize];
            long read = 0;
            using (var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
            {
                int n;
                while ((n = await stream.ReadAsync(chunk.AsMemory(0, ChunkSize), cts.Token).ConfigureAwait(false)) > 0)
                {
                    if ((read += n) > MaxReplyBytes) throw new InvalidDataException($"reply too large: over {MaxReplyBytes} bytes");
                    body.Put(chunk, n);
                }
            }
            response.Dispose();
            response = null;
            Abort();
            CallBack(status, body.ToArray());
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            CallBack(ERR_EXCEPTION, "The request timed out after " + timeout.ToString(CultureInfo.InvariantCulture) + " ms");
            Abort();
        }
        catch (Exception e)
        {
            CallBack(ERR_EXCEPTION, e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message);
            Abort();
        }
        finally
        {
            response?.Dispose();
        }
    }

    void CallBack(int code, string text)
    {
        Write(LogKind.Info, string.Format("Handle Http Callback, code:{0} content:{1}", code, LogText.Excerpt(text)));
        if (code == ERR_EXCEPTION) RaiseErrorHook();
        Deliver(new PhoneWheelHTTPResponse { statusCode = code, error = text });
    }

    void CallBack(int code, byte[] bytes) => Deliver(new PhoneWheelHTTPResponse { statusCode = code, responseBytes = bytes });

    void Deliver(PhoneWheelHTTPResponse response)
    {
        if (callback == null) return;
        // The caller's failure must not be taken for a transport failure of this request.
        try { callback(response); }
        catch (Exception e) { Write(LogKind.Error, LogText.Excerpt(e.ToString())); }
    }

    void Write(LogKind kind, string line)
    {
        if (log != null) log(kind, line);
        else if (kind >= LogKind.Error) Log.Error(line);
        else if (kind == LogKind.Warning) Log.Warning(line);
        else Log.Info(line);
    }

    void RaiseErrorHook()
    {
        var manager = owner ?? PhoneWheelBaseNetworkManager.Instance;
        if (manager == null) return;
        if (toMainThread != null) toMainThread(manager.ErrorCallBack);
        else manager.RunOnMainThread(manager.ErrorCallBack);
    }

    /// <summary>Releases the request (and its connection when the answer was not read to its end).</summary>
    void Abort()
    {
        try { request?.Dispose(); } catch (Exception) { /* already released */ }
    }

    static HttpClient ClientFor((string Host, int Port)? proxy)
    {
        string key = proxy is { } p ? p.Host + ":" + p.Port.ToString(CultureInfo.InvariantCulture) : "";
        lock (Clients)
        {
            if (Clients.TryGetValue(key, out var c)) return c;
            var handler = new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false };
            if (proxy is { } px)
            {
                handler.Proxy = new WebProxy(px.Host, px.Port);
                handler.UseProxy = true;
            }
            c = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            Clients[key] = c;
            return c;
        }
    }
}
