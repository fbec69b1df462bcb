using System.Net.Sockets;
using System.Text;

namespace BlockPuzzle.Servers.Tests.Reliability;

/// <summary>
/// One HTTP/1.1 request written by hand on its own connection, so that a test can send what no well-behaved client
/// would (a huge body, a body one byte a second) and still read the status the server answered with while it sends.
/// </summary>
public static class RawRequest
{
    /// <summary>
    /// Posts a body of <paramref name="length"/> bytes to <paramref name="path"/>, written by <paramref name="write"/>
    /// (it gets the stream and a token that is cancelled once the server has answered); returns the answer's status
    /// code, or 0 when the connection ended without one. A negative length sends the body chunked, announcing no length.
    /// </summary>
    public static async Task<int> Post(Uri server, string path, long length, Func<Stream, CancellationToken, Task> write,
                                       IReadOnlyDictionary<string, string> headers = null, TimeSpan? limit = null)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        tcp.NoDelay = true;
        var stream = tcp.GetStream();
        var head = new StringBuilder($"POST {path} HTTP/1.1\r\nHost: {server.Authority}\r\n" +
                                     (length < 0 ? "Transfer-Encoding: chunked\r\n" : $"Content-Length: {length}\r\n"));
        foreach (var (name, value) in headers ?? new Dictionary<string, string>()) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));

        using var answered = new CancellationTokenSource();
        var reading = ReadStatus(stream, limit ?? TimeSpan.FromSeconds(60));
        var writing = Task.Run(async () =>
        {
            try { await write(stream, answered.Token); }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { /* the server stopped taking it */ }
        });
        int status = await reading;
        answered.Cancel();
        await writing;
        return status;
    }

    /// <summary>
    /// Writes a whole request, its head included, one byte every <paramref name="pause"/> until the server answers;
    /// returns the answer's status code, or 0 when the connection ended without one.
    /// </summary>
    public static async Task<int> Slowly(Uri server, string request, TimeSpan pause, TimeSpan limit)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        tcp.NoDelay = true;
        var stream = tcp.GetStream();
        using var answered = new CancellationTokenSource();
        var reading = ReadStatus(stream, limit);
        var writing = Task.Run(async () =>
        {
            try { await Trickle(Encoding.ASCII.GetBytes(request), pause)(stream, answered.Token); }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
        });
        int status = await reading;
        answered.Cancel();
        await writing;
        return status;
    }

    /// <summary>Writes <paramref name="length"/> bytes of <paramref name="fill"/> in large pieces.</summary>
    public static Func<Stream, CancellationToken, Task> Bulk(long length, byte fill = (byte)'a') => async (stream, stop) =>
    {
        var piece = new byte[64 * 1024];
        Array.Fill(piece, fill);
        for (long sent = 0; sent < length && !stop.IsCancellationRequested; sent += piece.Length)
            await stream.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, length - sent)), stop);
    };

    /// <summary>Writes <paramref name="length"/> bytes of <paramref name="fill"/> as chunks of 64 KB, then the last chunk.</summary>
    public static Func<Stream, CancellationToken, Task> Chunked(long length, byte fill = (byte)'a') => async (stream, stop) =>
    {
        var piece = new byte[64 * 1024];
        Array.Fill(piece, fill);
        for (long sent = 0; sent < length && !stop.IsCancellationRequested; sent += piece.Length)
        {
            int n = (int)Math.Min(piece.Length, length - sent);
            await stream.WriteAsync(Encoding.ASCII.GetBytes(n.ToString("x") + "\r\n"), stop);
            await stream.WriteAsync(piece.AsMemory(0, n), stop);
            await stream.WriteAsync("\r\n"u8.ToArray(), stop);
        }
        await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), stop);
    };

    /// <summary>Writes the bytes one at a time, <paramref name="pause"/> apart.</summary>
    public static Func<Stream, CancellationToken, Task> Trickle(byte[] body, TimeSpan pause) => async (stream, stop) =>
    {
        foreach (var b in body)
        {
            await stream.WriteAsync(new[] { b }, stop);
            await Task.Delay(pause, stop);
        }
    };

    static async Task<int> ReadStatus(NetworkStream stream, TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        var line = new List<byte>();
        var one = new byte[1];
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(one, timeout.Token);
                if (n == 0) break;
                if (one[0] == '\n') break;
                line.Add(one[0]);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException) { }
        var text = Encoding.ASCII.GetString(line.ToArray());
        var parts = text.Split(' ');
        return parts.Length >= 2 && parts[0].StartsWith("HTTP/") && int.TryParse(parts[1], out var status) ? status : 0;
    }
}
