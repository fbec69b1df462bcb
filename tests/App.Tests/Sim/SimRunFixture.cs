namespace BlockPuzzle.App.Tests.Sim;

/// <summary>
/// Small balance reports, made once for the tests that read them: the packaged two-variant document with a sweep, a
/// cash service whose threshold is reached within a few packets, the same seeds played by one worker and by three,
/// and once more with another seed; and a report of three variants whose difference is known (a copy of the first,
/// and one with twice its interstitials on replay). Every worker's files stay in this fixture's temporary folder.
/// </summary>
public sealed class SimRunFixture : IDisposable
{
    /// <summary>Players per variant, and their lifetime: two days of one session of two games.</summary>
    public const int Players = 2, GamesPerSession = 2, Days = 2, Games = GamesPerSession * Days;
    public const string Sweep = "getRedPacketSuccessInterval=30,60";
    public const int MarkingPlayers = 12;

    readonly TempFolder _temp = new();

    public SimRunFixture()
    {
        Variants = Path.Combine(AppContext.BaseDirectory, "GameConfig.json");
        CashSettings = Path.Combine(_temp.NewFolder(), "cash.json");
        File.WriteAllText(CashSettings, """{"WithdrawalThreshold": 1, "FirstPacketPercent": 60, "PacketPercentOfRemaining": 50}""");
        OneWorker = Run(1, 1);
        ThreeWorkers = Run(1, 3);
        OtherSeed = Run(2, 3);
        Marking = RunMarking();
    }

    public string Variants { get; }
    public string CashSettings { get; }
    public Report OneWorker { get; }
    public Report ThreeWorkers { get; }
    public Report OtherSeed { get; }
    /// <summary>Variants Base, Copy (the same settings) and Double (an interstitial on every second replay instead of every fourth).</summary>
    public Report Marking { get; }

    public sealed record Report(string Dir, int ExitCode, string StdErr)
    {
        public string Read(string file) => File.ReadAllText(System.IO.Path.Combine(Dir, file));
        public List<Dictionary<string, string>> Rows(string file) => Csv.Read(Read(file));
    }

    /// <summary>Runs blockpuzzle sim with its temporary files under this fixture's folder.</summary>
    internal AppProcess.Result Sim(params string[] args) =>
        AppProcess.Run(new[] { "sim" }.Concat(args), timeoutMs: 280_000,
            environment: new Dictionary<string, string> { ["TMPDIR"] = _temp.NewFolder() });

    public string NewFolder() => _temp.NewFolder();

    Report Run(int seed, int workers)
    {
        var dir = Path.Combine(_temp.NewFolder(), "report");
        var result = Sim("--variants", Variants, "--players", Players.ToString(), "--games-per-session", GamesPerSession.ToString(),
            "--sessions-per-day", "1", "--days", Days.ToString(), "--sweep", Sweep, "--sweep-players", "1", "--resamples", "200",
            "--seed", seed.ToString(), "--workers", workers.ToString(), "--cash-settings", CashSettings, "--out", dir);
        return new Report(dir, result.ExitCode, result.StdErr);
    }

    Report RunMarking()
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Variants))!;
        var first = root["configs"]![0]!;
        System.Text.Json.Nodes.JsonNode With(string label, int interval)
        {
            var v = first.DeepClone();
            v["userLabel"] = label;
            // An interstitial on a replay once more than this many replays went without one; none for closed offers.
            v["cpLevelInterval"] = interval;
            v["redPacketConfig"]!["redPacketCloseEventNum"] = 1000;
            return v;
        }
        root["configs"] = new System.Text.Json.Nodes.JsonArray(With("Base", 3), With("Copy", 3), With("Double", 1));
        var file = Path.Combine(_temp.NewFolder(), "marking.json");
        File.WriteAllText(file, root.ToJsonString());
        var dir = Path.Combine(_temp.NewFolder(), "report");
        // One session of five games: four replays, an interstitial at the fourth, or at the second and the fourth.
        var result = Sim("--variants", file, "--players", MarkingPlayers.ToString(), "--games-per-session", "5", "--sessions-per-day", "1",
            "--days", "1", "--resamples", "400", "--seed", "11", "--out", dir);
        return new Report(dir, result.ExitCode, result.StdErr);
    }

    public void Dispose() => _temp.Dispose();
}

/// <summary>Reads the report's CSV (no quoted fields with line breaks are written) into rows by column name.</summary>
static class Csv
{
    public static List<Dictionary<string, string>> Read(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var header = Split(lines[0]);
        return lines.Skip(1).Select(l =>
        {
            var cells = Split(l);
            Assert.Equal(header.Count, cells.Count);
            return header.Zip(cells).ToDictionary(p => p.First, p => p.Second);
        }).ToList();
    }

    static List<string> Split(string line)
    {
        var cells = new List<string>();
        var cell = new System.Text.StringBuilder();
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < line.Length && line[i + 1] == '"') { cell.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else cell.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { cells.Add(cell.ToString()); cell.Clear(); }
            else cell.Append(c);
        }
        cells.Add(cell.ToString());
        return cells;
    }
}
