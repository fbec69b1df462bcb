using System.Text;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.config;
using VukoGames.Config;
using VukoGames.Net;

namespace BlockPuzzle.Game.Tests.tracking;

/// <summary>
/// A fresh world on a simulated wall clock, a private data directory, the log lines, and a recording report
/// server that this run's event and error uploads go to.
/// </summary>
public sealed class ReportTestKit : IDisposable
{
    public static readonly DateTime Start = new(2024, 5, 6, 8, 0, 0, DateTimeKind.Utc);

    public readonly ConfigTestKit Config = new();
    public readonly ReportListener Server = new();

    public ReportTestKit()
    {
        WallClock.Simulate(Config.World, Start);
        ReportHosts.Use(Server.EventUrl, Server.ErrorUrl);
    }

    public World World => Config.World;
    public List<(double Time, LogKind Kind, string Message)> Lines => Config.Lines;

    /// <summary>Makes a remote record with these switches the one that has arrived.</summary>
    public GameConfig Remote(bool tracker = false, bool trackerBase = false, bool errors = false, bool adInfo = false, string[] adNames = null)
    {
        var record = new GameConfig
        {
            openDataTracker = tracker,
            openDataTrackerBase = trackerBase,
            openErrorReport = errors,
            showAtadInfoParameters = adInfo,
            atadInfoParameters = adNames,
        };
        GameConfigHelper.SetGameConfig(record);
        return record;
    }

    /// <summary>Waits until every upload has finished, then gives the payloads posted to the path, in arrival order.</summary>
    public List<string> Posted(string path)
    {
        Assert.True(HttpReport.WaitForUploads(TimeSpan.FromSeconds(10)), "uploads still on their way");
        return Server.Requests.Where(r => r.Path == path).Select(r => Encoding.UTF8.GetString(Unframe(r.Body))).ToList();
    }

    public List<string> Events() => Posted(ReportHosts.EventPath);
    public List<string> Errors() => Posted(ReportHosts.ErrorPath);

    /// <summary>The payload of a request body, checking its frame on the way.</summary>
    public static byte[] Unframe(byte[] body)
    {
        if (body.Length >= 6 && body[0] == 0 && body[1] == 0)
        {
            int length = (body[2] << 24) | (body[3] << 16) | (body[4] << 8) | body[5];
            Assert.Equal(body.Length, length);
            Assert.Equal(new byte[2], body[^2..]);
            return body[6..^2];
        }
        Assert.True(body.Length < 32768, "a short frame is below 32768 bytes");
        Assert.Equal(new byte[4], body[^4..]);
        return body[..^4];
    }

    public void Dispose()
    {
        HttpReport.WaitForUploads(TimeSpan.FromSeconds(10));
        ReportHosts.Use(null, null);
        Server.Dispose();
        Config.Dispose();
    }
}
