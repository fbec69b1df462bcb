using Microsoft.Data.Sqlite;

namespace BlockPuzzle.App.Tests;

/// <summary>A headless autoplay run against the embedded servers: what the game uploads arrives in their database.</summary>
public class ReportUploadRunTests
{
    const string TrackedPrefix = "[I] ####Vuko DataTracker: eventId:", ReportedPrefix = "[I] 错误日志汇报:ErrorCondition:";

    [Fact]
    public void EveryEventTheTrackerSentAndEveryErrorReportedAreInTheCollectorsDatabase()
    {
        using var temp = new TempFolder();
        var dir = temp.NewFolder();
        // The packaged configuration with the tracker and the error reporter switched on (the embedded servers serve
        // it), and the servers' fault mode answering every cash exchange with broken JSON: the unreadable replies are
        // errors logged after the remote record arrived, which the reporter uploads. (A network that is down is not
        // reported: its failures are warnings.)
        // The servers take a port free a moment ago, which the document names.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var config = Path.Combine(dir, "GameConfig.json");
        File.WriteAllText(config, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "GameConfig.json"))
            .Replace("\"openErrorReport\": false", "\"openErrorReport\": true")
            .Replace("\"openDataTracker\": false", "\"openDataTracker\": true")
            .Replace("\"openDataTrackerBase\": false", "\"openDataTrackerBase\": true")
            .Replace("127.0.0.1:18630/cash", "127.0.0.1:" + port + "/cash"));
        Directory.CreateDirectory(Path.Combine(dir, "servers"));
        File.WriteAllText(Path.Combine(dir, "servers", "faults.json"), "{\"Rules\":[{\"Path\":\"/cash/*\",\"Shares\":{\"MalformedJson\":1}}]}");
        var log = Path.Combine(dir, "out.log");
        var r = AppProcess.Run(new[] { "--headless", "--autoplay", "--seed", "3", "--frames", "20000", "--server-address", "127.0.0.1:" + port,
                                       "--game-config", config, "--data-dir", dir, "--log", log });
        Assert.True(r.ExitCode == 0, r.StdErr);

        var lines = LogLines.Read(log);
        var tracked = lines.Where(l => l.StartsWith(TrackedPrefix)).Select(l => l[TrackedPrefix.Length..]).Order(StringComparer.Ordinal).ToList();
        var reported = lines.Where(l => l.StartsWith(ReportedPrefix)).Select(l => l[ReportedPrefix.Length..]).ToList();
        Assert.Contains("VukoDataTracker_Init", tracked);
        Assert.Contains(tracked, n => n.StartsWith("mlp_"));
        Assert.NotEmpty(reported);
        Assert.DoesNotContain(lines, l => l.Contains("report upload dropped"));

        using var db = new SqliteConnection("Data Source=" + Path.Combine(dir, "servers", "servers.db") + ";Mode=ReadOnly;Pooling=false");
        db.Open();
        List<string> Column(string sql)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = sql;
            using var reader = cmd.ExecuteReader();
            var list = new List<string>();
            while (reader.Read()) list.Add(reader.GetValue(0).ToString());
            return list;
        }
        Assert.Equal(tracked, Column("SELECT name FROM report_events").Order(StringComparer.Ordinal));
        Assert.Equal(reported.Distinct().Order(StringComparer.Ordinal), Column("SELECT condition FROM report_error_groups").Order(StringComparer.Ordinal));
        Assert.Equal(reported.Count.ToString(), Column("SELECT SUM(reports) FROM report_error_groups").Single());
        // The reporting device is the one the initial event described.
        Assert.Equal("Desktop", Column("SELECT d.device_model FROM report_errors e JOIN report_devices d ON d.udid_hash = e.udid_hash").Distinct().Single());
    }
}
