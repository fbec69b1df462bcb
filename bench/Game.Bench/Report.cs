using System.Diagnostics;
using System.Globalization;

namespace BlockPuzzle.Game.Bench;

/// <summary>
/// Measures every figure of the game's performance budget in one run and prints "name: value unit" lines.
/// Fit searches and the offer frame run here on recorded boards; throughput, memory, start-up and drawing run in
/// child processes (headless games pinned to one core each; window runs under Xvfb).
/// </summary>
static class Report
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static void Line(string name, double value, string unit, string format = "0.###") =>
        Console.Out.WriteLine($"{name}: {value.ToString(format, Inv)} {unit}");

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int games100 = quick ? 5 : 100, games1000 = quick ? 20 : 1000;
        var total = Stopwatch.StartNew();
        int cores = Environment.ProcessorCount;

        // The long headless runs go first, on cores of their own, while the rest is measured.
        var long1000 = Child.Start("games", games1000.ToString(Inv), (cores - 1).ToString(Inv), "11");
        var long100 = Child.Start("games", games100.ToString(Inv), (Math.Max(0, cores - 2)).ToString(Inv), "12", "--cpu");
        // The same 100 games with the preferences in memory: how much of a game is the flush of each settled move.
        var memory100 = Child.Start("games", games100.ToString(Inv), (Math.Max(0, cores - 3)).ToString(Inv), "12", "--memory");

        int failures = 0;
        // 1, 2: fit searches and the offer frame.
        var boards = Corpus.Record(quick ? 200 : 1000, out int corpusGames);
        Line("corpus_boards", boards.Count, "boards", "0");
        using (var fit = new FitBench())
        {
            // As the fit verb measures: untimed passes over every board warm the code up (and check it), then timed passes.
            fit.WarmUp(boards, quick ? 1 : 3);
            for (int pass = 0; pass < (quick ? 1 : 2); pass++)
                foreach (var b in boards) fit.Searches(b, timed: true);
            foreach (var b in boards.Take(50)) fit.Offer(b, timed: false);
            foreach (var b in boards) fit.Offer(b, timed: true);
            double med = Stats.Median(fit.SearchNs), refMed = Stats.Median(fit.ReferenceNs);
            double p99 = Stats.P99(fit.SearchNs), refP99 = Stats.P99(fit.ReferenceNs);
            Line("fit_search_median_ns", med, "ns", "0");
            Line("fit_search_p99_ns", p99, "ns", "0");
            Line("fit_reference_median_ns", refMed, "ns", "0");
            Line("fit_reference_p99_ns", refP99, "ns", "0");
            Line("fit_search_ratio", med / refMed, "x", "0.00");
            // The same searches' slowest hundredth, ours against the bit-board's.
            Line("fit_search_p99_ratio", p99 / refP99, "x", "0.00");
            Line("clock_overhead_ns", FitBench.ClockNs, "ns", "0");
            Line("fit_disagreements", fit.Disagreements.Count, $"of {fit.Compared} searches", "0");
            foreach (var d in fit.Disagreements) Console.Error.WriteLine("disagreement: " + d);
            if (fit.Disagreements.Count > 0) failures++;
            // CPU time of the offer's thread (a busy machine's other jobs preempt it), then its wall time.
            Line("offer_frame_median_us", Stats.Median(fit.OfferCpuUs), "us", "0.0");
            Line("offer_frame_p99_us", Stats.P99(fit.OfferCpuUs), "us", "0.0");
            Line("offer_frame_wall_median_us", Stats.Median(fit.OfferUs), "us", "0.0");
            Line("offer_frame_wall_p99_us", Stats.P99(fit.OfferUs), "us", "0.0");
        }

        // 6, 7: the window, under a virtual display when there is none.
        using (var display = VirtualDisplay.Ensure())
        {
            // Start-up of the build scripts/run.sh runs, without its embedded servers (as this figure always was) and
            // with them (on a free port).
            var dll = Startup.Publish();
            var startups = new List<double>();
            var bare = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                startups.Add(Startup.Once(dll, display.Env, servers: true));
                bare.Add(Startup.Once(dll, display.Env, servers: false));
            }
            // A start that never drew its first frame is a broken build, not a slow one.
            if (startups.Concat(bare).Any(double.IsNaN))
            {
                Console.Error.WriteLine("a start of the published game drew no first frame within a minute");
                failures++;
            }
            Line("startup_ms", Stats.Median(bare), "ms", "0");
            Line("startup_ms_with_servers", Stats.Median(startups), "ms", "0");
            foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
            {
                var r = Child.Run(display.Env, "draw", w.ToString(Inv), h.ToString(Inv), quick ? "300" : "1200");
                Line($"draw_frame_median_ms_{w}", r.GetValueOrDefault("median_ms", double.NaN), "ms");
                Line($"draw_frame_p99_ms_{w}", r.GetValueOrDefault("p99_ms", double.NaN), "ms");
                // Wall time of the same frames: with a software rasteriser it includes waiting for it.
                Line($"draw_frame_wall_p99_ms_{w}", r.GetValueOrDefault("wall_p99_ms", double.NaN), "ms");
            }
        }

        // 3, 4, 5: the headless games.
        var g100 = long100.Wait();
        var g1000 = long1000.Wait();
        // CPU time of the main thread in a playing frame, then its wall time.
        Line("play_frame_median_us", g100.GetValueOrDefault("play_cpu_median_us", double.NaN), "us", "0.0");
        Line("play_frame_p99_us", g100.GetValueOrDefault("play_cpu_p99_us", double.NaN), "us", "0.0");
        Line("play_frame_wall_median_us", g100.GetValueOrDefault("play_median_us", double.NaN), "us", "0.0");
        Line("play_frame_wall_p99_us", g100.GetValueOrDefault("play_p99_us", double.NaN), "us", "0.0");
        var m100 = memory100.Wait();
        double gps = g1000.GetValueOrDefault("games", 0) / g1000.GetValueOrDefault("seconds", double.NaN);
        Line("games_per_second", gps, "games/s", "0.00");
        // The same games by the CPU time they took (all threads): the rate on a core nobody else uses.
        Line("games_per_cpu_second", g1000.GetValueOrDefault("games", 0) / g1000.GetValueOrDefault("cpu_seconds", double.NaN), "games/s", "0.00");
        Line("games_per_second_100", g100.GetValueOrDefault("games", 0) / g100.GetValueOrDefault("seconds", double.NaN), "games/s", "0.00");
        Line("games_per_second_100_memory_prefs", m100.GetValueOrDefault("games", 0) / m100.GetValueOrDefault("seconds", double.NaN), "games/s", "0.00");
        Line("play_frame_wall_p99_us_memory_prefs", m100.GetValueOrDefault("play_p99_us", double.NaN), "us", "0.0");
        Line("peak_mb_100", g100.GetValueOrDefault("peak_mb", double.NaN), "MB", "0.0");
        Line("peak_mb_1000", g1000.GetValueOrDefault("peak_mb", double.NaN), "MB", "0.0");
        // Resident memory that belongs to no file (see Children.PrivateMb), the most after any game.
        Line("private_mb_100", g100.GetValueOrDefault("private_mb", double.NaN), "MB", "0.0");
        Line("private_mb_1000", g1000.GetValueOrDefault("private_mb", double.NaN), "MB", "0.0");
        if (quick) Console.Out.WriteLine($"(quick run: {games100} and {games1000} games instead of 100 and 1000)");
        Line("report_seconds", total.Elapsed.TotalSeconds, "s", "0");
        return failures == 0 ? 0 : 1;
    }
}

/// <summary>A child process of this bench; its "key value" lines come back as a dictionary.</summary>
sealed class Child
{
    readonly Process _p;
    readonly Task<string> _out;
    readonly Task<string> _err;
    readonly string _what;

    Child(Process p, string what)
    {
        _p = p; _what = what;
        _out = p.StandardOutput.ReadToEndAsync();
        _err = p.StandardError.ReadToEndAsync();
    }

    public static Child Start(params string[] args) => Start(null, args);

    public static Child Start(IDictionary<string, string> env, params string[] args)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The headless games run on one core from their first instruction, every thread of theirs (the child's own
        // pinning reaches only the threads it starts afterwards).
        if (args is ["games", _, var core, ..] && File.Exists("/usr/bin/taskset"))
        {
            psi.FileName = "/usr/bin/taskset";
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(core);
            psi.ArgumentList.Add(self);
        }
        // Under "dotnet Game.Bench.dll" the host is dotnet and the assembly comes first.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Child).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null"; // no sound device
        foreach (var (k, v) in Startup.RunEnvironment) psi.Environment[k] = v;
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        return new Child(Process.Start(psi)!, string.Join(' ', args));
    }

    public static Dictionary<string, double> Run(IDictionary<string, string> env, params string[] args) => Start(env, args).Wait();

    public Dictionary<string, double> Wait(int timeoutMs = 280_000)
    {
        if (!_p.WaitForExit(timeoutMs))
        {
            _p.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"child '{_what}' did not finish in time");
        }
        _p.WaitForExit();
        var result = new Dictionary<string, double>();
        foreach (var line in _out.Result.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) result[parts[0]] = v;
        }
        if (_p.ExitCode != 0)
        {
            Console.Error.WriteLine($"child '{_what}' exited with {_p.ExitCode}");
            var err = _err.Result;
            if (err.Length > 0) Console.Error.WriteLine(err.Length > 2000 ? err[^2000..] : err);
        }
        return result;
    }
}

/// <summary>
/// The display the window runs on: DISPLAY when set, otherwise an Xvfb of our own on a free display (Xvfb picks it
/// and says which), stopped afterwards.
/// </summary>
sealed class VirtualDisplay : IDisposable
{
    Process _xvfb;
    public Dictionary<string, string> Env { get; } = new();

    public static VirtualDisplay Ensure()
    {
        var d = new VirtualDisplay();
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { d.Env["DISPLAY"] = existing; return d; }
        // Tall enough for a 1080 × 1920 window; -displayfd 1: the display's number on standard output once it is ready.
        d._xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x2048x24 -nolisten tcp")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        });
        d._xvfb.ErrorDataReceived += (_, _) => { };
        d._xvfb.BeginErrorReadLine();
        var number = d._xvfb.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(number.Result))
            throw new InvalidOperationException("Xvfb did not start");
        d.Env["DISPLAY"] = ":" + number.Result.Trim();
        return d;
    }

    public void Dispose()
    {
        if (_xvfb is not { HasExited: false }) return;
        // Asked to stop, it removes its socket; killed, it would leave it behind.
        using (var term = Process.Start(new ProcessStartInfo("kill", "-TERM " + _xvfb.Id.ToString(CultureInfo.InvariantCulture)) { UseShellExecute = false }))
            term?.WaitForExit(5000);
        if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
    }
}
