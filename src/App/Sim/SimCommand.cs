using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using BlockPuzzle.Servers.Cash;

namespace BlockPuzzle.App.Sim;

/// <summary>
/// `blockpuzzle sim`: plays every variant's players in worker processes (one world per process at a time, since the
/// game's services are single instances), shows progress while they run, and writes the report.
/// </summary>
public static class SimCommand
{
    /// <summary>The hidden verb that makes the executable a worker of the coordinator.</summary>
    public const string WorkerVerb = "sim-worker";

    /// <summary>Runs a simulation: 0 done, 1 a failure (said on error), 2 an unusable input file (said on error).</summary>
    public static int Run(SimOptions options, TextWriter error)
    {
        VariantDocument variants;
        try { variants = VariantDocument.Read(options.VariantsFile, options.Sweep); }
        catch (FormatException e)
        {
            error.WriteLine($"blockpuzzle sim: --variants {options.VariantsFile}: {e.Message}");
            return 2;
        }
        EcpmSettings ecpm;
        try { ecpm = EcpmSettings.Load(options.EcpmFile); }
        catch (FormatException e)
        {
            error.WriteLine($"blockpuzzle sim: --ecpm {options.EcpmFile}: {e.Message}");
            return 2;
        }
        var unknown = ecpm.UnknownLabels(variants.Labels).ToList();
        if (unknown.Count > 0)
        {
            error.WriteLine($"blockpuzzle sim: --ecpm {options.EcpmFile}: no variant is labelled {string.Join(", ", unknown.Select(Engine.LogText.Escape))}");
            return 2;
        }
        if (options.CashSettingsFile != null)
        {
            try { CashSettings.Load(options.CashSettingsFile); }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine("blockpuzzle sim: --cash-settings: " + Engine.LogText.Excerpt(e.Message, 200));
                return 2;
            }
        }
        try { Directory.CreateDirectory(options.OutDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"blockpuzzle sim: cannot make {options.OutDir}: {e.Message}");
            return 1;
        }

        var results = Play(options, variants, error, ecpm.BannerRefreshSeconds);
        if (results == null) return 1;
        try
        {
            SimReport.Write(results, variants, ecpm, options.OutDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"blockpuzzle sim: cannot write the report in {options.OutDir}: {e.Message}");
            return 1;
        }
        error.WriteLine($"blockpuzzle sim: report in {Path.Combine(options.OutDir, SimReport.HtmlFile)}");
        return 0;
    }

    /// <summary>
    /// Where the workers keep their scratch files (the cash service's database, the installations' data directories):
    /// memory (/dev/shm) where the machine has it, since the service flushes every commit to disk and nothing of it is
    /// kept; the temporary folder when TMPDIR names one, or there is no such memory.
    /// </summary>
    static string ScratchRoot()
    {
        const string memory = "/dev/shm";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("TMPDIR")) && OperatingSystem.IsLinux() && Directory.Exists(memory))
        {
            try
            {
                var probe = Path.Combine(memory, "bp-sim-probe-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(probe);
                Directory.Delete(probe);
                return memory;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return Path.GetTempPath();
    }

    /// <summary>Plays every player of every variant; null (with the reason written) when a worker keeps failing.</summary>
    public static SimResults Play(SimOptions options, VariantDocument variants, TextWriter error, double bannerRefreshSeconds = 30)
    {
        var results = new SimResults(options, variants.Labels);
        // Players go out in order, every variant's player p before player p + 1, so variants advance together.
        var pending = new Queue<SimTask>();
        var playersOf = Enumerable.Range(0, variants.Labels.Count).Select(v => v < variants.Compared ? options.Players : options.PlayersPerSweepValue).ToArray();
        // A swept value that leaves a variant of the document as it is plays the same games on the same seeds: those are taken.
        var sameAs = Enumerable.Range(0, variants.Labels.Count)
            .Select(v => v < variants.Compared ? -1 : Enumerable.Range(0, variants.Compared).FirstOrDefault(c => variants.Documents[c] == variants.Documents[v] && playersOf[c] >= playersOf[v], -1))
            .ToArray();
        results.SameAs = sameAs;
        for (int player = 0; player < playersOf.Max(); player++)
            for (int v = 0; v < variants.Labels.Count; v++)
                if (player < playersOf[v] && sameAs[v] < 0) pending.Enqueue(new SimTask(v, player, unchecked(options.Seed + player)));
        int totalTasks = pending.Count;
        int workers = Math.Max(1, Math.Min(options.Workers > 0 ? options.Workers : Environment.ProcessorCount, totalTasks));
        results.Workers = workers;
        var job = new SimJob
        {
            Documents = variants.Documents.ToList(),
            Strategy = SimOptions.StrategyName(options.Strategy),
            Lang = options.Lang,
            CashSettingsFile = options.CashSettingsFile,
            TempRoot = ScratchRoot(),
            GamesPerSession = options.GamesPerSession,
            SessionsPerDay = options.SessionsPerDay,
            Days = options.Days,
            BannerRefreshSeconds = bannerRefreshSeconds,
        };
        var events = new BlockingCollection<SimEvent>();
        var running = new List<SimWorkerProcess>();
        var gamesOf = new Dictionary<(int, int), List<GameMessage>>();
        var attempts = new Dictionary<(int, int), int>();
        var done = new int[variants.Labels.Count];
        int finishedTasks = 0, nextId = 0;
        var clock = Stopwatch.StartNew();
        var progress = new SimProgress(error, variants.Labels, playersOf.Where((_, v) => sameAs[v] < 0).Sum() * options.Lifetime.Games, workers);
        // Ctrl+C: the workers (which get it too) give their players up and clean up; so does this loop.
        bool cancelled = false;
        ConsoleCancelEventHandler cancel = (_, e) =>
        {
            e.Cancel = true;
            Volatile.Write(ref cancelled, true);
        };
        Console.CancelKeyPress += cancel;
        try
        {
            for (int i = 0; i < workers; i++) running.Add(SimWorkerProcess.Start(nextId++, job, events));
            while (finishedTasks < totalTasks)
            {
                if (Volatile.Read(ref cancelled))
                {
                    progress.Clear();
                    error.WriteLine("blockpuzzle sim: stopped; no report written");
                    return null;
                }
                if (!events.TryTake(out var e, TimeSpan.FromSeconds(1)))
                {
                    progress.Show(done, clock.Elapsed, false);
                    continue;
                }
                var w = e.Worker;
                if (e.Exited)
                {
                    running.Remove(w);
                    if (w.Task is not { } lost) continue; // ended after its last task
                    var key = (lost.Variant, lost.Player);
                    done[lost.Variant] -= gamesOf.TryGetValue(key, out var partial) ? partial.Count : 0;
                    gamesOf.Remove(key);
                    int tries = attempts.GetValueOrDefault(key) + 1;
                    attempts[key] = tries;
                    string why = w.LastErrors();
                    if (tries >= 2)
                    {
                        progress.Clear();
                        error.WriteLine($"blockpuzzle sim: a worker ended with code {e.ExitCode} twice on player {lost.Player} of {variants.Labels[lost.Variant]}" + (why.Length > 0 ? ":\n" + why : ""));
                        return null;
                    }
                    progress.Clear();
                    error.WriteLine($"blockpuzzle sim: a worker ended with code {e.ExitCode} on player {lost.Player} of {variants.Labels[lost.Variant]}; it is played again" + (why.Length > 0 ? ":\n" + why : ""));
                    var again = SimWorkerProcess.Start(nextId++, job, events);
                    running.Add(again);
                    pending = new Queue<SimTask>(pending.Prepend(lost));
                    w.Dispose();
                    continue;
                }
                if (e.Game != null)
                {
                    var key = (e.Game.Game.Variant, e.Game.Game.Player);
                    if (!gamesOf.TryGetValue(key, out var list)) gamesOf[key] = list = new List<GameMessage>();
                    list.Add(e.Game);
                    done[key.Item1]++;
                    progress.Show(done, clock.Elapsed, false);
                    continue;
                }
                if (e.Player != null)
                {
                    var key = (e.Player.Variant, e.Player.Player);
                    results.Players.Add(e.Player);
                    if (gamesOf.Remove(key, out var list))
                        foreach (var m in list)
                        {
                            results.Games.Add(m.Game);
                            results.Sets.Add(SimWorker.ArraysToSets(m.Sets));
                        }
                    if (e.Player.Problem != null && !Volatile.Read(ref cancelled))
                    {
                        progress.Clear();
                        error.WriteLine($"blockpuzzle sim: player {e.Player.Player} of {variants.Labels[e.Player.Variant]} stopped after {e.Player.Games} games: {e.Player.Problem}");
                    }
                    finishedTasks++;
                    w.Task = null;
                }
                // Ready, or done with a player: the next one.
                if (w.Task == null)
                {
                    if (pending.Count > 0) w.Send(pending.Dequeue());
                    else w.Finish();
                }
            }
        }
        finally
        {
            Console.CancelKeyPress -= cancel;
            foreach (var w in running) w.Finish();
            foreach (var w in running) w.Dispose();
        }
        results.Seconds = clock.Elapsed.TotalSeconds;
        progress.Show(done, clock.Elapsed, true);
        for (int v = 0; v < sameAs.Length; v++)
            if (sameAs[v] >= 0) results.Copy(sameAs[v], v, playersOf[v]);
        results.Sort();
        return results;
    }
}

/// <summary>The progress line: games played per variant, elapsed time and an estimate of what is left.</summary>
sealed class SimProgress(TextWriter output, IReadOnlyList<string> labels, int total, int workers)
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    readonly bool _terminal = ReferenceEquals(output, Console.Error) && !Console.IsErrorRedirected;
    TimeSpan _lastShown = TimeSpan.FromSeconds(-100);
    int _width;

    public void Show(int[] done, TimeSpan elapsed, bool final)
    {
        // A terminal gets one line updated in place; a log gets a line every 10 s.
        var every = _terminal ? TimeSpan.FromSeconds(0.5) : TimeSpan.FromSeconds(10);
        if (!final && elapsed - _lastShown < every) return;
        _lastShown = elapsed;
        int sum = done.Sum();
        var parts = labels.Select((l, i) => $"{l} {done[i].ToString("N0", Inv)}");
        string left = "";
        if (!final && sum > 0 && sum < total)
            left = " · about " + Clock(TimeSpan.FromSeconds(elapsed.TotalSeconds * (total - sum) / sum)) + " left";
        string text = $"sim: {sum.ToString("N0", Inv)} of {total.ToString("N0", Inv)} games ({(total > 0 ? 100.0 * sum / total : 100).ToString("0", Inv)} %) · "
            + string.Join(" · ", parts) + $" · {workers} workers · {Clock(elapsed)}" + left;
        if (_terminal)
        {
            output.Write("\r" + text.PadRight(_width));
            _width = text.Length;
            if (final) { output.WriteLine(); _width = 0; }
        }
        else output.WriteLine(text);
        output.Flush();
    }

    /// <summary>Ends the line in place, so that a message can follow.</summary>
    public void Clear()
    {
        if (_terminal && _width > 0) { output.WriteLine(); _width = 0; }
    }

    static string Clock(TimeSpan t) => t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", Inv) : t.ToString(@"m\:ss", Inv);
}
