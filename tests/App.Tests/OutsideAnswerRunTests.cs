/*
 * Starts the game headless as a child process and judges it by exit code, log and the requests a
 * local RawHttpServer counted. The three cases are an endless-looking answer, a port already held
 * by another program, and a game configuration file that is either usable or cut short. Each run
 * gets its own folder for data and log, which the shared TempFolder removes on disposal.
 */
using BlockPuzzle.Tests.Shared;

namespace BlockPuzzle.App.Tests;

/// <summary>Whole runs of the game against answers and servers it must not trust.</summary>
public sealed class OutsideAnswerRunTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    string TempDir() => _temp.NewFolder();

    [Fact]
    public void AFiveHundredMegabyteAnswerIsRefusedInBoundedMemoryAndNeverReachesTheLog()
    {
        // The configuration address of the packaged settings follows --server-address: here, a server that
        // streams 500 MB of junk to every request.
        using var junk = new RawHttpServer(500L << 20, chunked: true);
        var dir = TempDir();
        var log = Path.Combine(dir, "out.log");
        // The embedded servers are switched off here, so the configuration request goes to the
        // junk server, and the run is measured for its peak memory.
        var (r, peak) = AppProcess.RunMeasured(new[] { "--headless", "--frames", "300", "--no-servers", "--server-address", junk.Address, "--data-dir", dir, "--log", log, "--seed", "1" });

        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.True(junk.Requests >= 3, $"{junk.Requests} requests");
        // The bound is half of one 500 MB body, so a game that buffered a whole answer before
        // refusing it would fail here.
        Assert.True(peak < 250L << 20, $"peak resident memory {peak >> 20} MB");
        Assert.True(new FileInfo(log).Length < 200_000, $"log of {new FileInfo(log).Length} bytes");
        var lines = LogLines.Read(log);
        // The limit is 1 MB (1 << 20 = 1048576 bytes); after refusing the answer the game falls
        // back to its local configuration.
        Assert.Contains(lines, l => l == "[E] answer too large: over 1048576 bytes (the limit is 1048576 bytes), readLocal:True");
        Assert.Contains(lines, l => l == "[I] use local gameconfig!");
        Assert.All(lines, l => Assert.True(l.Length < 2000, $"a line of {l.Length} characters"));
    }

    [Fact]
    public void WhenAnotherProgramHoldsTheServersPortTheGameRunsItsServersElsewhereAndNeverAsksIt()
    {
        // The squatter answers with a configuration of its own; the game must not take it.
        using var squatter = new RawHttpServer(body: () => "{\"configs\":[{\"userLabel\":\"Squatter\",\"labelRatio\":100}]}");
        var dir = TempDir();
        var log = Path.Combine(dir, "out.log");
        // Without --no-servers the game tries to start its own servers on the given address, which
        // the squatter already holds.
        var r = AppProcess.Run(new[] { "--headless", "--frames", "180", "--server-address", squatter.Address, "--data-dir", dir, "--log", log, "--seed", "1" });

        Assert.True(r.ExitCode == 0, r.StdErr);
        var text = File.ReadAllText(log);
        Assert.True(text.Contains($"[E] reference servers: port {squatter.Port} on 127.0.0.1 is in use by another program; the game does not talk to that port"), text[..Math.Min(600, text.Length)]);
        // The captured port is compared with the squatter's and then looked for in the
        // configuration URL, which proves that the game follows its servers to the new place.
        var moved = System.Text.RegularExpressions.Regex.Match(text, @"\[I\] reference servers on http://127\.0\.0\.1:(\d+)/");
        Assert.True(moved.Success, "the servers' new address is logged");
        Assert.NotEqual(squatter.Port.ToString(), moved.Groups[1].Value);
        Assert.Contains($"config url:http://127.0.0.1:{moved.Groups[1].Value}/config/gameconfig", text);
        Assert.DoesNotContain("use local gameconfig!", text);
        Assert.DoesNotContain("Squatter", text);
        Assert.Equal(0, squatter.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEmbeddedServersServeTheGameConfigFileWhenItIsOne(bool usable)
    {
        // Port 0 lets the system pick a free one, so the run can't collide with another server.
        var dir = TempDir();
        var file = Path.Combine(dir, "mine.json");
        // The replacements match exact text, spacing included. If the packaged file were laid out
        // differently they would change nothing, and the FromFile assertion below would fail. The
        // unusable variant is JSON that stops inside an array.
        File.WriteAllText(file, usable
            ? File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "GameConfig.json")).Replace("\"userLabel\": \"UserA\"", "\"userLabel\": \"FromFile\"").Replace("\"labelRatio\": 50", "\"labelRatio\": 100")
            : "{\"configs\": [");
        var log = Path.Combine(dir, "out.log");
        var r = AppProcess.Run(new[] { "--headless", "--frames", "120", "--server-address", "127.0.0.1:0", "--game-config", file, "--data-dir", dir, "--log", log, "--seed", "1" });

        Assert.True(r.ExitCode == 0, r.StdErr);
        var lines = LogLines.Read(log);
        Assert.Contains(lines, l => l.StartsWith("[I] config url:http://127.0.0.1:"));
        Assert.DoesNotContain("[I] use local gameconfig!", lines); // the servers answered
        if (usable)
        {
            Assert.Contains("[I] reference servers serve the game configuration " + file, lines);
            Assert.Contains("[I] UserLabel:FromFile", lines);
        }
        else
        {
            Assert.Contains(lines, l => l.StartsWith("[E] reference servers: " + file + " is not a usable game configuration") && l.EndsWith("they serve their built-in one"));
            // Either label will do, since the built-in configuration splits players between the
            // two.
            Assert.Contains(lines, l => l is "[I] UserLabel:UserA" or "[I] UserLabel:UserB");
        }
    }
}
