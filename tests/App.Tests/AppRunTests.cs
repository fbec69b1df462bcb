using BlockPuzzle.Engine;

namespace BlockPuzzle.App.Tests;

public sealed class AppRunTests : IClassFixture<DisplayFixture>, IDisposable
{
    readonly DisplayFixture _display;
    readonly TempFolder _temp = new();
    public AppRunTests(DisplayFixture display) { _display = display; }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Application settings whose configuration address is a port where nothing listens, so no other process on
    /// this machine (another run's embedded servers) can answer.
    /// </summary>
    string SettingsWithClosedConfigPort() => _temp.WithClosedPort("AppConfig.json");

    /// <summary>The packaged game configuration with its cash address on a port where nothing listens.</summary>
    string GameConfigWithClosedCashPort() => _temp.WithClosedPort("GameConfig.json");

    string TempDir() => _temp.NewFolder();

    [Fact]
    public void HeadlessRunOfSixHundredFramesExitsCleanly()
    {
        var dir = TempDir();
        var r = AppProcess.Run(new[] { "--headless", "--frames", "600", "--data-dir", dir, "--seed", "1", "--server-address", "127.0.0.1:0" });
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.DoesNotContain("[X]", r.StdErr);
    }

    [Fact]
    public void WithoutAConfigurationServerThePackagedCopyIsUsedAndTheRemoteAskedAboutOnceASecond()
    {
        var dir = TempDir();
        var log = Path.Combine(dir, "out.log");
        var r = AppProcess.Run(new[] { "--headless", "--realtime", "--frames", "300", "--no-servers", "--app-config", SettingsWithClosedConfigPort(), "--data-dir", dir, "--log", log, "--seed", "1" });
        Assert.True(r.ExitCode == 0, r.StdErr);
        var lines = LogLines.Read(log);
        int start = Array.FindIndex(lines, l => l.Contains("Start Load Config!"));
        int local = Array.FindIndex(lines, l => l.Contains("use local gameconfig!"));
        Assert.True(start >= 0 && local > start, "start and local fallback are logged in order");
        var stamps = lines.Where(l => l.Contains("config url:http://127.0.0.1:1/config/gameconfig?v="))
            .Select(l => long.Parse(l[(l.LastIndexOf("&t=") + 3)..])).ToList();
        // The first request, then (after the local fallback) one retry about every second of the 5 s run. The
        // stamps are the machine's clock, which a loaded machine stretches or squeezes: the bounds only tell a
        // retry each second from one each frame or none at all.
        Assert.True(stamps.Count >= 3, $"only {stamps.Count} requests");
        var gaps = stamps.Skip(1).Zip(stamps.Skip(2), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 400, 4000));
        Assert.DoesNotContain(lines, l => l.StartsWith("[X]"));
    }

    [Fact]
    public void HeadlessAutoplayWithTheSameSeedLogsTheSameGamesTwice()
    {
        var settings = SettingsWithClosedConfigPort();
        var game = GameConfigWithClosedCashPort();
        string RunOnce()
        {
            var dir = TempDir();
            var log = Path.Combine(dir, "out.log");
            var r = AppProcess.Run(new[] { "--headless", "--autoplay", "--seed", "7", "--frames", "30000", "--no-servers", "--app-config", settings, "--game-config", game, "--data-dir", dir, "--log", log });
            Assert.True(r.ExitCode == 0, r.StdErr);
            return File.ReadAllText(log);
        }
        var first = RunOnce();
        var lines = LogLines.Of(first);
        Assert.Contains("[I] CheckFull", lines);
        Assert.Contains("[I] GAMEOVER", lines);
        Assert.Contains(lines, l => l.Contains("config url:http://127.0.0.1:1/"));
        Assert.DoesNotContain(lines, l => l.StartsWith("[X]"));

        // Every line carries the simulated time of day: from 0:00 at the start to the 500 s of 30000 frames,
        // never going back, though the run takes only seconds of the machine's time.
        var raw = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(raw, l => Assert.True(LogLines.Stamp(l) != null || !l.StartsWith('['), l)); // unstamped: a message's second line
        var stamps = raw.Select(LogLines.Stamp).Where(t => t != null).ToList();
        Assert.Equal(TimeSpan.Zero, stamps[0]);
        Assert.Equal(stamps.OrderBy(t => t), stamps);
        Assert.InRange(stamps[^1].Value.TotalSeconds, 480, 500.02);
        Assert.True(stamps.Distinct().Count() > 20, "the stamps advance with the game");

        Assert.Equal(first, RunOnce()); // the same seed: the same text and the same stamps
    }

    [Fact]
    public async Task HeadlessAutoplayWithTheEmbeddedServersAndTheSameSeedLogsTheSameRunTwice()
    {
        // Two runs side by side, each with its own servers on a free port (the one thing that differs, taken out).
        string RunOnce()
        {
            var dir = TempDir();
            var log = Path.Combine(dir, "out.log");
            var r = AppProcess.Run(new[] { "--headless", "--autoplay", "--seed", "3", "--frames", "200000", "--server-address", "127.0.0.1:0", "--data-dir", dir, "--log", log },
                timeoutMs: 300_000);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var text = File.ReadAllText(log);
            var port = System.Text.RegularExpressions.Regex.Match(text, @"reference servers on http://127\.0\.0\.1:(\d+)/").Groups[1].Value;
            Assert.NotEmpty(port);
            return text.Replace("127.0.0.1:" + port, "127.0.0.1:PORT");
        }
        var runs = await Task.WhenAll(Task.Run(RunOnce), Task.Run(RunOnce));
        var first = runs[0];
        var lines = LogLines.Of(first);
        // The servers took part: the player logged in, packets were asked for and opened, the wheel was drawn.
        Assert.Contains(lines, l => l.StartsWith("[I] playerId:"));
        Assert.Contains("[I] Send====vuko.GCCash", lines);
        Assert.Contains(lines, l => l.StartsWith("[I] WheelEnd position:"));
        Assert.Contains("[I] GAMEOVER", lines);
        Assert.Equal(first, runs[1]); // every line and every stamp
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", null)]
    [InlineData("--log", "--headless")]
    [InlineData("--lang", "chinese")]
    [InlineData("--bogus", null)]
    [InlineData("--server-address", "0.0.0.0:18630")]
    [InlineData("--server-address", "127.0.0.1")]
    public void BadArgumentsAreRefusedWithExitCodeTwo(string flag, string value)
    {
        var args = value == null ? new[] { flag } : new[] { flag, value };
        var r = AppProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("blockpuzzle:", r.StdErr);
    }

    [Fact]
    public void WindowScreenshotShowsTheHomePageWithItsChineseTitle()
    {
        var dir = TempDir();
        var png = Path.Combine(dir, "shot.png");
        // The start-up splash would cover the page: this run's configuration switches it off.
        var config = Path.Combine(dir, "GameConfig.json");
        File.WriteAllText(config, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "GameConfig.json")).Replace("\"enableSplash\": true", "\"enableSplash\": false"));
        var r = AppProcess.Run(new[] { "--frames", "60", "--screenshot", png, "--data-dir", dir, "--seed", "1", "--lang", "zh", "--no-servers", "--app-config", SettingsWithClosedConfigPort(), "--game-config", config }, _display.Display);
        Assert.True(r.ExitCode == 0, r.StdErr);
        var shot = Pictures.Decode(File.ReadAllBytes(png));
        Assert.Equal(540, shot.Width);
        Assert.Equal(960, shot.Height);

        // The gold title "方块消除" stands centred in the upper part of the home page (design y 445 from the top,
        // about 680 wide); its strokes are gold, while the page behind is a violet-blue gradient.
        int titleRow = (int)(shot.Height * 445 / 1920.0);
        int inTitle = CountGold(shot, x0: shot.Width / 5, x1: shot.Width * 4 / 5, y0: titleRow - 40, y1: titleRow + 40);
        Assert.True(inTitle > 1500, $"the Chinese title area looks empty ({inTitle} gold pixels)");
        // Four characters: each quarter of the title's width holds strokes.
        for (int q = 0; q < 4; q++)
        {
            int x0 = (int)(shot.Width * (0.19 + q * 0.155)), x1 = x0 + (int)(shot.Width * 0.155);
            Assert.True(CountGold(shot, x0, x1, titleRow - 40, titleRow + 40) > 150, $"character {q + 1} of the title is missing");
        }
        // ...and the gold is the title's, not smeared across the line.
        int margins = CountGold(shot, 0, shot.Width / 8, titleRow - 40, titleRow + 40)
            + CountGold(shot, shot.Width * 7 / 8, shot.Width, titleRow - 40, titleRow + 40);
        Assert.True(margins < 20, $"unexpected gold beside the title ({margins} pixels)");
    }

    static int CountGold(Picture p, int x0, int x1, int y0, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(p.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(p.Width, x1); x++)
            {
                var c = Pixel(p, x, y);
                if (c.R > 200 && c.G > 160 && c.B < 140) n++;
            }
        return n;
    }

    static (byte R, byte G, byte B) Pixel(Picture p, int x, int yFromTop)
    {
        int i = (yFromTop * p.Width + x) * 4;
        return (p.Pixels[i], p.Pixels[i + 1], p.Pixels[i + 2]);
    }
}
