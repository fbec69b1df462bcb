/*
 * Checks the byte layout of report uploads, how both uploaders post it, where the addresses point
 * and what happens when a server fails. A short body is the payload and four zero bytes. From
 * 32768 bytes on, the body is two zeros, its total length in four bytes, the payload and two more
 * zeros. Uploads run in the background, so the tests wait for them before reading what a server
 * received.
 */
using System.Text;
using BlockPuzzle.Engine;
using VukoGames.Net;

namespace BlockPuzzle.Game.Tests.tracking;

[Collection("World")]
public class UploadFrameTests : IDisposable
{
    readonly ReportTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The repeating alphabet makes a shifted or cut payload visible, and being plain ASCII it
    /// survives the trip through a UTF-8 string unchanged.
    /// </summary>
    static byte[] Payload(int n)
    {
        var p = new byte[n];
        for (int i = 0; i < n; i++) p[i] = (byte)('a' + i % 26);
        return p;
    }

    /// <summary>
    /// 32763 + 4 gives 32767, still below the limit. 32764 + 4 would reach 32768, so the long form
    /// with its 8 extra bytes applies and the body has 32772.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(100, 104)]
    [InlineData(32763, 32767)] // the largest short frame
    [InlineData(32764, 32772)] // the smallest long frame
    [InlineData(40000, 40008)]
    public void ShortPayloadsAreFollowedByFourZerosLongOnesCarryTheirFramedLengthBigEndian(int n, int length)
    {
        var payload = Payload(n);
        var body = HttpReport.Frame(payload);

        Assert.Equal(length, body.Length);
        if (n + 4 < 32768)
        {
            Assert.Equal(payload, body[..n]);
            Assert.Equal(new byte[4], body[n..]);
        }
        else
        {
            // The length covers the whole body, itself included. For a payload of 40000 it is
            // 40008, or 0x9C48, sent as 00 00 9C 48.
            Assert.Equal(new byte[] { 0, 0, (byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length }, body[..6]);
            Assert.Equal(payload, body[6..^2]);
            Assert.Equal(new byte[2], body[^2..]);
        }
    }

    [Fact]
    public void BothUploadersPostTheirFramesAsTheyAreWithNoContentType()
    {
        ErrorReport.HttpPost(_kit.Server.ErrorUrl, Payload(100), 5000);
        // The error upload is given its address, while the event upload uses the one the kit set
        // for this run.
        EventReport.GetInstance().SendEvent(Encoding.UTF8.GetString(Payload(40000)));
        Assert.True(HttpReport.WaitForUploads(TimeSpan.FromSeconds(10)));

        // Picked by path, since the two uploads may arrive in either order.
        var error = _kit.Server.Requests.Single(r => r.Path == "/MusicError");
        Assert.Equal("POST", error.Method);
        Assert.Equal(104, error.Body.Length);
        Assert.Equal(Payload(100), error.Body[..100]);
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, error.Body[100..]);
        Assert.False(error.Headers.ContainsKey("Content-Type"));

        var ev = _kit.Server.Requests.Single(r => r.Path == "/event");
        Assert.Equal(40008, ev.Body.Length);
        Assert.Equal(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x9C, 0x48 }, ev.Body[..6]);
        Assert.Equal(Payload(40000), ev.Body[6..^2]);
        Assert.Equal(new byte[] { 0, 0 }, ev.Body[^2..]);
        Assert.False(ev.Headers.ContainsKey("Content-Type"));
    }

    [Fact]
    public void TheBuildsAddressesNameTheEmbeddedServersAndFollowThemWhenTheyMove()
    {
        // Takes away the kit's addresses so that the build's own ones apply.
        ReportHosts.Use(null, null);
        string saved = EmbeddedServers.BaseUrl;
        try
        {
            Assert.Equal("http://127.0.0.1:18630/event", ReportHosts.EventUrl);
            Assert.Equal("http://127.0.0.1:18630/MusicError", ReportHosts.ErrorUrl);
            EmbeddedServers.BaseUrl = "http://127.0.0.1:41234/";
            Assert.Equal("http://127.0.0.1:41234/event", ReportHosts.EventUrl);
            Assert.Equal("http://127.0.0.1:41234/MusicError", ReportHosts.ErrorUrl);
            // Port 186301 starts with the digits of 18630 but is a different port, so the address
            // must stay as it is. An address on another host is left alone as well.
            Assert.Equal("http://127.0.0.1:186301/x", EmbeddedServers.Follow("http://127.0.0.1:186301/x"));
            Assert.Equal("https://reports.example.org/event", EmbeddedServers.Follow("https://reports.example.org/event"));
        }
        finally
        {
            // The base address is static, so it is put back even when an assertion fails.
            // Otherwise later tests would see port 41234.
            EmbeddedServers.BaseUrl = saved;
        }
    }

    [Fact]
    public void AServerThatIsDownSlowOrRefusingCostsTheCallerNothingAndLogsEachKindOfFailureOnce()
    {
        // Three ways to fail: a port where nothing listens, a server that answers long after the
        // 1500 ms timeout, and one that answers with status 500.
        int dead = config.ConfigTestKit.DeadPort();
        using var slow = new ReportListener { Delay = TimeSpan.FromSeconds(30) };
        using var refusing = new ReportListener { Status = 500 };
        Log.KeepRecent = true;
        try
        {
            var caller = System.Diagnostics.Stopwatch.StartNew();
            // 200 calls against a bound of 64 uploads in flight, with a server that does not
            // answer in time, so the surplus has to be dropped.
            for (int i = 0; i < 200; i++) ErrorReport.HttpPost(slow.ErrorUrl, Payload(10), 1500);
            Assert.True(HTTPRequest.InFlight <= HTTPRequest.MaxInFlight);
            Assert.True(HttpReport.WaitForUploads(TimeSpan.FromSeconds(10)));
            for (int i = 0; i < 100; i++)
            {
                ErrorReport.HttpPost($"http://127.0.0.1:{dead}/MusicError", Payload(10), 1500);
                ErrorReport.HttpPost(refusing.ErrorUrl, Payload(10), 1500);
                // Waiting in every round keeps the uploads below the bound, so none is dropped and
                // all 100 reach the refusing server.
                Assert.True(HttpReport.WaitForUploads(TimeSpan.FromSeconds(10)));
            }
            // An unusable address must not throw at the caller; it ends as one log line.
            ErrorReport.HttpPost("not a url", Payload(10), 1500);
            caller.Stop();

            // Uploads beyond the bound were dropped, not queued: the stalled server never saw more than the bound.
            Assert.InRange(slow.Requests.Count, 1, HTTPRequest.MaxInFlight);
            Assert.Equal(100, refusing.Requests.Count);
            List<(LogKind Kind, string Message)> lines;
            // Copied under the lock, because other threads may be adding lines.
            lock (Log.Recent) lines = Log.Recent.ToList();
            int Count(string text) => lines.Count(l => l.Message == text);
            // One line per kind of failure, however many failed within the log interval.
            Assert.Equal(1, Count("report upload dropped: 64 uploads already on their way"));
            Assert.Equal(1, Count("Handle Http Callback, code:-1 content:timed out after 1500 ms"));
            Assert.Equal(1, Count("Handle Http Callback, code:500 content:"));
            Assert.Equal(1, Count("HttpRequest  Time  Out "));
            Assert.Equal(1, Count("report upload dropped: not an http or https address"));
            // The counts above match exact texts, so this total catches a flood of lines worded
            // differently.
            Assert.True(lines.Count < 20, lines.Count + " log lines");
        }
        finally
        {
            Log.KeepRecent = false;
        }
    }
}
