using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BlockPuzzle.Tests.Shared;

/// <summary>
/// A hostile or odd HTTP server on a free loopback port: every GET is answered with the body the test gives,
/// either with its length or chunked, produced on the fly (a body of hundreds of megabytes is never held in
/// memory). Counts the requests it got; stops when disposed.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    readonly TcpListener _listener;
    readonly CancellationTokenSource _stop = new();
    readonly long _bodyBytes;
    readonly bool _chunked;
    readonly Func<string> _body;
    int _requests;
    long _sent;

    /// <param name="bodyBytes">Length of a generated body of filler bytes (ignored when body is given).</param>
    /// <param name="chunked">Send the body chunked, without a Content-Length.</param>
    /// <param name="body">A fixed body text instead of filler.</param>
    public RawHttpServer(long bodyBytes = 0, bool chunked = false, Func<string> body = null)
    {
        _bodyBytes = bodyBytes;
        _chunked = chunked;
        _body = body;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    /// <summary>"127.0.0.1:port".</summary>
    public string Address => "127.0.0.1:" + Port;
    /// <summary>The configuration URL format on this server ({0} version, {1} time).</summary>
    public string UrlFormat => $"http://127.0.0.1:{Port}/config/gameconfig?v={{0}}&t={{1}}";
    /// <summary>Requests received so far.</summary>
    public int Requests => Volatile.Read(ref _requests);
    /// <summary>Body bytes written so far (a client that stops reading stops this count).</summary>
    public long BytesSent => Interlocked.Read(ref _sent);

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                if (!await ReadRequestHead(stream)) return;
                Interlocked.Increment(ref _requests);
                byte[] fixedBody = _body != null ? Encoding.UTF8.GetBytes(_body() ?? "") : null;
                long length = fixedBody?.Length ?? _bodyBytes;
                var head = "HTTP/1.1 200 OK\r\nContent-Type: application/json; charset=utf-8\r\nConnection: close\r\n"
                    + (_chunked ? "Transfer-Encoding: chunked\r\n" : "Content-Length: " + length + "\r\n") + "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                var filler = new byte[64 * 1024];
                Array.Fill(filler, (byte)'x');
                for (long done = 0; done < length;)
                {
                    int n = (int)Math.Min(filler.Length, length - done);
                    var part = fixedBody != null ? fixedBody.AsMemory((int)done, n) : filler.AsMemory(0, n);
                    if (_chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x") + "\r\n"), _stop.Token);
                    await stream.WriteAsync(part, _stop.Token);
                    if (_chunked) await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
                    done += n;
                    Interlocked.Add(ref _sent, n);
                }
                if (_chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token);
            }
            catch (Exception) { } // the client went away: that is what a refused body looks like from here
        }
    }

    static async Task<bool> ReadRequestHead(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled));
            if (n == 0) return false;
            filled += n;
            if (Encoding.ASCII.GetString(buffer, 0, filled).Contains("\r\n\r\n")) return true;
        }
        return false;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
