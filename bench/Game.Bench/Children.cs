using System.Diagnostics;
using System.Globalization;
using BlockPuzzle.Engine;
using BlockPuzzle.Engine.Desktop;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.Game.Bench;

/// <summary>The report's child processes; each prints "key value" lines for the report to read.</summary>
static class Children
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static void Put(string key, double value) => Console.Out.WriteLine(key + " " + value.ToString("R", Inv));

    /// <summary>Peak resident set of this process so far, in MB (the kernel's high-water mark).</summary>
    public static double PeakMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], Inv) / 1024.0;
        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
    }

    /// <summary>
    /// Resident memory of this process that belongs to no file, in MB: anonymous pages (the managed heap, native heaps,
    /// stacks) and shared-memory pages (the JIT's code, mapped twice for write-xor-execute). Mapped files (the
    /// framework's and the game's assemblies, native libraries) are left out; NaN where the kernel does not say.
    /// </summary>
    public static double PrivateMb()
    {
        double kb = 0;
        bool found = false;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("RssAnon:", StringComparison.Ordinal) || line.StartsWith("RssShmem:", StringComparison.Ordinal))
                {
                    kb += double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], Inv);
                    found = true;
                }
        }
        catch (IOException) { }
        return found ? kb / 1024.0 : double.NaN;
    }

    /// <summary>
    /// games N CORE SEED [--memory] [--cpu]: autoplay N games headless on one core; throughput, peak and private memory
    /// and the play frames' wall time. With --memory the preferences stay in memory; with --cpu each playing frame's
    /// CPU time is taken too (a system call on each side of it, which costs the throughput a little).
    /// </summary>
    public static int Games(string[] args)
    {
        int n = int.Parse(args[1], Inv), core = int.Parse(args[2], Inv), seed = int.Parse(args[3], Inv);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            try { Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)(1L << core); } catch (Exception) { /* not pinned; still measured */ }
        using var run = new GameRun(seed, sqlite: !args.Contains("--memory"));
        // Play frames land in 0.1 µs buckets, so a long run keeps no growing sample of its own.
        var histogram = new long[200_000];
        var cpuHistogram = new long[200_000];
        bool cpu = args.Contains("--cpu");
        double privateMb = PrivateMb();
        int seenOver = 0;
        long over = 0, count = 0;
        var wall = Stopwatch.StartNew();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        long limit = (long)n * 60 * 60 * 30; // half an hour of game time per game: something is stuck
        while (run.GamesOver < n && run.Frames < limit)
        {
            var gc = run.Gc;
            bool playing = gc != null && gc.IsPlaying;
            double c0 = cpu && playing ? ThreadTime.Ms() : 0;
            long t = run.Frame();
            if (run.GamesOver != seenOver)
            {
                seenOver = run.GamesOver;
                privateMb = Math.Max(privateMb, PrivateMb());
            }
            if (!playing) continue;
            if (cpu) cpuHistogram[Math.Min(cpuHistogram.Length - 1, (long)((ThreadTime.Ms() - c0) * 10_000))]++;
            long bucket = (long)(Stats.TicksToNs(t) / 100);
            if (bucket < histogram.Length) histogram[bucket]++; else over++;
            count++;
        }
        double seconds = wall.Elapsed.TotalSeconds;
        // Every thread's CPU time over the same games: what the games cost when the core is theirs alone.
        Put("cpu_seconds", (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds);
        Put("games", run.GamesOver);
        Put("frames", run.Frames);
        Put("seconds", seconds);
        Put("peak_mb", PeakMb());
        Put("private_mb", privateMb);
        // Where the time between frames goes: every thread's allocations and the collections they cause.
        Put("allocated_mb", GC.GetTotalAllocatedBytes() / (1024.0 * 1024.0));
        Put("gc0", GC.CollectionCount(0));
        Put("gc1", GC.CollectionCount(1));
        Put("gc2", GC.CollectionCount(2));
        Put("gc_pause_ms", GC.GetTotalPauseDuration().TotalMilliseconds);
        // How much of the resident memory is the managed heap (the rest: the runtime, code, native libraries).
        Put("heap_mb", GC.GetGCMemoryInfo().HeapSizeBytes / (1024.0 * 1024.0));
        Put("heap_committed_mb", GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0));
        Put("play_median_us", FromHistogram(histogram, count, 0.50));
        Put("play_p99_us", FromHistogram(histogram, count, 0.99));
        if (cpu)
        {
            Put("play_cpu_median_us", FromHistogram(cpuHistogram, count, 0.50));
            Put("play_cpu_p99_us", FromHistogram(cpuHistogram, count, 0.99));
        }
        return run.GamesOver >= n ? 0 : 1;
    }

    static double FromHistogram(long[] h, long count, double p)
    {
        long rank = (long)Math.Ceiling(p * count), seen = 0;
        for (int i = 0; i < h.Length; i++)
        {
            seen += h[i];
            if (seen >= rank && rank > 0) return (i + 0.5) / 10.0;
        }
        return double.PositiveInfinity;
    }

    /// <summary>fit SECONDS: the fit searches alone, over and over, for a profiler to watch; medians by kind.</summary>
    public static int Fit(string[] args)
    {
        double seconds = args.Length > 1 ? double.Parse(args[1], Inv) : 10;
        // The report's boards and warm-up, then timed passes for as long as asked.
        var boards = Corpus.Record(1000, out _);
        using var fit = new FitBench();
        fit.WarmUp(boards, 3);
        var wall = Stopwatch.StartNew();
        do foreach (var b in boards) fit.Searches(b, timed: true);
        while (wall.Elapsed.TotalSeconds < seconds);
        Put("searches", fit.SearchNs.Count);
        Put("median_ns", Stats.Median(fit.SearchNs));
        Put("p99_ns", Stats.P99(fit.SearchNs));
        Put("reference_median_ns", Stats.Median(fit.ReferenceNs));
        Put("reference_p99_ns", Stats.P99(fit.ReferenceNs));
        Put("ratio", Stats.Median(fit.SearchNs) / Stats.Median(fit.ReferenceNs));
        Put("p99_ratio", Stats.P99(fit.SearchNs) / Stats.P99(fit.ReferenceNs));
        foreach (int deep in new[] { 1, 2 })
        {
            var mine = fit.SearchNs.Where((_, i) => fit.Deeps[i] == deep).ToList();
            var theirs = fit.ReferenceNs.Where((_, i) => fit.Deeps[i] == deep).ToList();
            Put($"deep{deep}_median_ns", Stats.Median(mine));
            Put($"deep{deep}_p99_ns", Stats.P99(mine));
            Put($"deep{deep}_reference_median_ns", Stats.Median(theirs));
        }
        Put("disagreements", fit.Disagreements.Count);
        return fit.Disagreements.Count == 0 ? 0 : 1;
    }

    /// <summary>draw W H FRAMES: the game in a window of W × H under autoplay; CPU time of update plus draw submission per frame.</summary>
    public static int Draw(string[] args)
    {
        int w = int.Parse(args[1], Inv), h = int.Parse(args[2], Inv), frames = int.Parse(args[3], Inv);
        const int warmup = 120; // JIT, first texture uploads, the home page's entry
        using var run = new GameRun(1, sqlite: false, drawn: true);
        var sample = new List<double>(frames);
        var wall = new List<double>(frames);
        var split = new List<(double U, double D, int G, int Up, int B, long F)>(frames);
        bool verbose = Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1";
        var options = new DesktopOptions
        {
            Width = w, Height = h, Resizable = false, ScriptedPointer = true, Audio = false,
            FrameLimit = frames + warmup,
            StatsUpdated = s =>
            {
                if (s.Frames <= warmup) return;
                sample.Add(s.LastUpdateCpuMs + s.LastDrawCpuMs);
                wall.Add(s.LastUpdateMs + s.LastDrawMs);
                if (verbose) split.Add((s.LastUpdateCpuMs, s.LastDrawCpuMs, GC.CollectionCount(0), s.LastUploads, s.LastBatches, s.Frames));
            },
        };
        int code = DesktopHost.Run(options, run.World);
        if (verbose)
            foreach (var f in split.OrderByDescending(f => f.U + f.D).Take(15))
                Console.Error.WriteLine($"frame {f.F} update {f.U:0.000} draw {f.D:0.000} gc0 {f.G} uploads {f.Up} batches {f.B}");
        Put("frames", sample.Count);
        Put("median_ms", Stats.Median(sample));
        Put("p99_ms", Stats.P99(sample));
        Put("wall_median_ms", Stats.Median(wall));
        Put("wall_p99_ms", Stats.P99(wall));
        return code;
    }

    /// <summary>
    /// startup N [--no-servers] [--jit]: N starts of the build scripts/run.sh runs (or, with --jit, of the plain build
    /// beside this bench), each line the time to its first frame; DISPLAY must be set.
    /// </summary>
    public static int StartupRuns(string[] args)
    {
        int n = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, Inv, out var k) ? k : 5;
        bool servers = !args.Contains("--no-servers");
        var dll = args.Contains("--jit") ? Path.Combine(Startup.RepositoryRoot(), "src/App/bin/Release/net10.0/blockpuzzle.dll") : Startup.Publish();
        var env = new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? ":0" };
        var all = new List<double>();
        for (int i = 0; i < n; i++)
        {
            double ms = Startup.Once(dll, env, servers);
            all.Add(ms);
            Put("startup_ms", ms);
        }
        Put("median_ms", Stats.Median(all));
        return 0;
    }
}
