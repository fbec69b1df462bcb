using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http;
using BlockPuzzle.Engine;

namespace VukoGames.Net;

/// <summary>
/// One upload: a POST of a body to a url, started on a thread-pool worker, its answer handed to a callback
/// (status and text; -1 and the failure's message when there is no answer). No content type, header or
/// proxy of our own is set. Uploads in flight are bounded; beyond the bound a new one is dropped.
/// </summary>
public sealed class HTTPRequest
{
    /// <summary>Uploads that may be on their way at once; a slow server must not make them pile up.</summary>
    public const int MaxInFlight = 64;

    // Most of an answer that is read (and thrown away) before the connection is let go.
    const int MaxAnswerBytes = 64 * 1024;

    // One client for the process: connections are pooled, the time-out is per request, and server
    // certificates get the platform's standard validation. A redirect is not followed (an upload goes to its
    // report server or nowhere) and no cookie is kept.
    static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2), AllowAutoRedirect = false, UseCookies = false })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    static int _inFlight;

    public string Url { get; }
    public string Method { get; }
    /// <summary>Time-out of the whole exchange in milliseconds.</summary>
    public int TimeOut { get; }
    public byte[] Body { get; }
    /// <summary>Called on the worker with the status and the answer's text ("" when not kept).</summary>
    public Action<int, string> Callback { get; }

    public HTTPRequest(string url, string method, int timeOut, byte[] body, Action<int, string> callback)
    {
        Url = url;
        Method = method ?? "POST";
        TimeOut = timeOut > 0 ? timeOut : 5000;
        Body = body ?? Array.Empty<byte>();
        Callback = callback;
    }

    /// <summary>Uploads started and not yet finished, in this process.</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Queues the request on the thread pool and returns; false when it was dropped (too many in flight).</summary>
    public bool Start()
    {
        if (Interlocked.Increment(ref _inFlight) > MaxInFlight)
        {
            Interlocked.Decrement(ref _inFlight);
            UploadFailureLog.Write("dropped", LogKind.Info, "report upload dropped: " + MaxInFlight + " uploads already on their way");
            return false;
        }
        try
        {
            ThreadPool.UnsafeQueueUserWorkItem(static r => _ = r.RunAsync(), this, preferLocal: false);
        }
        catch
        {
            Interlocked.Decrement(ref _inFlight);
            throw;
        }
        return true;
    }

    async Task RunAsync()
    {
        try
        {
            using var cts = new CancellationTokenSource(TimeOut);
            var content = new OutgoingBody(Body);
            using var message = new HttpRequestMessage(new HttpMethod(Method), Url) { Content = content };
            HttpResponseMessage response;
            try
            {
                response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (!content.Written)
            {
                // The body never got out (no connection, refused, timed out while connecting).
                UploadFailureLog.Write("send " + e.GetType().Name, LogKind.Error, Brief(e, cts), "HttpRequest  Time  Out ");
                return;
            }
            using (response)
            {
                int status = (int)response.StatusCode;
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    await DiscardAnswer(response, cts.Token).ConfigureAwait(false);
                }
                else if (status is >= 300 and < 400)
                {
                    UploadFailureLog.Write("status " + status, LogKind.Warning,
                        string.Format(CultureInfo.InvariantCulture, "Handle Http Callback, code:{0} content:{1}", status, ""),
                        "report upload: a redirect to " + BlockPuzzle.Game.Net.Redirects.Target(response) + " is not followed");
                }
                else
                {
                    UploadFailureLog.Write("status " + status, LogKind.Warning,
                        string.Format(CultureInfo.InvariantCulture, "Handle Http Callback, code:{0} content:{1}", status, ""));
                }
                Answer(status, "");
            }
        }
        catch (Exception e)
        {
            string reason = e is OperationCanceledException ? "timed out after " + TimeOut + " ms"
                : e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;
            UploadFailureLog.Write("answer " + e.GetType().Name, LogKind.Warning,
                string.Format(CultureInfo.InvariantCulture, "Handle Http Callback, code:{0} content:{1}", -1, reason));
            Answer(-1, reason);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    void Answer(int status, string text)
    {
        try { Callback?.Invoke(status, text); }
        catch (Exception e) { UploadFailureLog.Write("callback", LogKind.Warning, "report upload callback failed: " + e.Message); }
    }

    string Brief(Exception e, CancellationTokenSource cts)
    {
        if (e is OperationCanceledException && cts.IsCancellationRequested) return "upload timed out after " + TimeOut + " ms";
        var inner = e.InnerException != null ? " (" + e.InnerException.Message + ")" : "";
        return e.GetType().Name + ": " + e.Message + inner;
    }

    static async Task DiscardAnswer(HttpResponseMessage response, CancellationToken token)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(8192);
        try
        {
            using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            int total = 0, n;
            while (total < MaxAnswerBytes && (n = await stream.ReadAsync(buffer.AsMemory(0, buffer.Length), token).ConfigureAwait(false)) > 0)
                total += n;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // The request body; it notes when it was handed to the connection, which tells a failure to send from a
    // failure to answer.
    sealed class OutgoingBody : HttpContent
    {
        readonly byte[] _bytes;
        volatile bool _written;

        public OutgoingBody(byte[] bytes) { _bytes = bytes; }

        public bool Written => _written;

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext context, CancellationToken token)
        {
            await stream.WriteAsync(_bytes, token).ConfigureAwait(false);
            _written = true;
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext context)
            => SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = _bytes.Length;
            return true;
        }
    }
}
