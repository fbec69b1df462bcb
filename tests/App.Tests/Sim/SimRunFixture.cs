namespace BlockPuzzle.App.Tests.Sim;

/// <summary>
/// Small balance reports, made once for the tests that read them: the packaged two-variant document, a cash service
/// whose threshold is reached within a few packets, the same seeds played by one worker and by three, and once more
/// with another seed. Every worker's files stay in this fixture's temporary folder.
/// </summary>
public sealed class SimRunFixture : IDisposable
{
    public const int Games = 6, GamesPerPlayer = 3;

    readonly TempFolder _temp = new();

    public SimRunFixture()
    {
        Variants = Path.Combine(AppContext.BaseDirectory, "GameConfig.json");
        CashSettings = Path.Combine(_temp.NewFolder(), "cash.json");
        File.WriteAllText(CashSettings, """{"WithdrawalThreshold": 1, "FirstPacketPercent": 60, "PacketPercentOfRemaining": 50}""");
        OneWorker = Run(1, 1);
        ThreeWorkers = Run(1, 3);
        OtherSeed = Run(2, 3);
    }

    public string Variants { get; }
    public string CashSettings { get; }
    public Report OneWorker { get; }
    public Report ThreeWorkers { get; }
    public Report OtherSeed { get; }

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
        var result = Sim("--variants", Variants, "--games", Games.ToString(), "--games-per-player", GamesPerPlayer.ToString(),
            "--seed", seed.ToString(), "--workers", workers.ToString(), "--cash-settings", CashSettings, "--out", dir);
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
