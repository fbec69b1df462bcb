using System.Buffers.Binary;
using BlockPuzzle.Engine;

namespace VukoGames.Net;

/// <summary>
/// Base of the uploaders: frames a payload and posts it fire-and-forget from a worker thread; answers are
/// ignored. A short payload is followed by four zero bytes; a long one is wrapped in two zero bytes, its
/// framed length (32-bit, big-endian), the payload and two zero bytes.
/// </summary>
public class HttpReport
{
    /// <summary>Bodies at or above this length take the long frame.</summary>
    public const int LongFrameThreshold = 32768;

    public string severUrl = "";
    public int timeOut = 5000;

    /// <summary>Frames the payload and queues its upload; returns at once.</summary>
    public void HttpPost(string url, byte[] payload, int timeOut) => Post(url, payload, timeOut);

    /// <summary>The request body for a payload (see the class summary).</summary>
    public static byte[] Frame(byte[] payload)
    {
        payload ??= Array.Empty<byte>();
        int n = payload.Length;
        if (n + 4 < LongFrameThreshold)
        {
            var shortBody = new byte[n + 4];
            payload.CopyTo(shortBody, 0);
            return shortBody;
        }
        if (n > int.MaxValue - 8) throw new ArgumentException("payload too large to frame", nameof(payload));
        var body = new byte[n + 8];
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(2, 4), (uint)(n + 8));
        payload.CopyTo(body, 6);
        return body;
    }

    /// <summary>Waits until every upload of this process has finished, at most for the given time; true when none is left.</summary>
    public static bool WaitForUploads(TimeSpan max)
    {
        var end = DateTime.UtcNow + max;
        while (HTTPRequest.InFlight > 0)
        {
            if (DateTime.UtcNow >= end) return false;
            System.Threading.Thread.Sleep(2);
        }
        return true;
    }

    // Shared by both uploaders. Nothing here may throw into the caller: an upload that cannot start is
    // logged (information, so the error reporter never sees it) and dropped.
    internal static void Post(string url, byte[] payload, int timeOut)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException("not an http or https address");
            var body = Frame(payload);
            new HTTPRequest(uri.AbsoluteUri, "POST", timeOut, body, static (_, _) => { }).Start();
        }
        catch (Exception e)
        {
            UploadFailureLog.Write("post " + e.GetType().Name, LogKind.Info, "report upload dropped: " + e.Message);
        }
    }
}
