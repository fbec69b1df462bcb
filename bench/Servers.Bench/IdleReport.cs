using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// Idle connections against one server process, in a private network namespace (its own loopback and ports):
/// ordinary clients (wrk, keep-alive connections) measure their p99 alone, then while helper processes open
/// 20,000 connections that send nothing and hold them. The server must keep answering (p99 within 3× the
/// baseline + 100 ms), refuse the connections past its limit, stay under 300 MB and be ready afterwards.
/// Every load is bounded: the helpers close their connections after a fixed time and wrk runs for fixed seconds.
/// </summary>
internal static class IdleReport
{
    const string InNamespace = "--in-namespace";
    const long MemoryBudget = 300L << 20;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        if (!args.Contains(InNamespace)) return Reexec(args);
        int idle = IntArg(args, "--connections", 20_000), holders = Math.Max(1, (idle + 9_999) / 10_000);
        int baseSeconds = quick ? 5 : 10, holdSeconds = quick ? 20 : 30;
        var dir = Directory.CreateTempSubdirectory("bp-idle-").FullName;
        var script = Path.Combine(dir, "get.lua");
        File.WriteAllText(script, Wrk.Script);
        try
        {
            using var server = ChildServer.Start(dir, null, null, Convert.ToBase64String(new byte[32]));
            var url = server.BaseUrl + "config/gameconfig";
            Console.WriteLine($"# idle connections: {idle} held by {holders} processes for {holdSeconds} s against one server process (load {Figures.Load()})");
            Wrk.Run(16, url, script, 2); // warm-up
            var baseline = Wrk.Run(16, url, script, baseSeconds);

            long peak = 0;
            using var stop = new CancellationTokenSource();
            var sampler = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    peak = Math.Max(peak, server.ResidentBytes());
                    try { await Task.Delay(200, stop.Token); } catch (OperationCanceledException) { }
                }
            });
            var port = new Uri(server.BaseUrl).Port;
            // wrk's connections are open before the flood: the clients a server already has.
            var loaded = Task.Run(() => Wrk.Run(16, url, script, holdSeconds + 4));
            Thread.Sleep(1000);
            var holding = Enumerable.Range(0, holders).Select(i => Task.Run(() => Hold(port, idle / holders + (i < idle % holders ? 1 : 0), holdSeconds))).ToArray();
            var counts = holding.Select(t => t.Result).Aggregate((a, b) => (a.Held + b.Held, a.Refused + b.Refused, a.Failed + b.Failed));
            var flood = loaded.Result;
            stop.Cancel();
            sampler.Wait();

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var ready = http.GetAsync(server.BaseUrl + "health/ready").Result.StatusCode;
            var metrics = http.GetStringAsync(server.BaseUrl + "metrics").Result;
            double rejected = Regex.Matches(metrics, @"^kestrel_rejected_connections_total(\{[^}]*\})? ([0-9.eE+]+)$", RegexOptions.Multiline)
                .Sum(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));

            Figures.Print("idle_baseline_p99", baseline.P99Ms, "ms");
            Figures.Print("idle_flood_p99", flood.P99Ms, "ms");
            Figures.Print("idle_flood_rps", flood.Rps, "req/s");
            Figures.Print("idle_flood_errors", flood.Errors + flood.Non2xx, "");
            Figures.Print("idle_held", counts.Held, "connections");
            Figures.Print("idle_refused", counts.Refused, "connections");
            Figures.Print("idle_connect_failed", counts.Failed, "connections");
            Figures.Print("idle_rejected_by_server", rejected, "connections");
            Figures.Print("idle_peak_memory", peak / (1024.0 * 1024.0), "MB");

            var problems = new List<string>();
            double allowed = 3 * baseline.P99Ms + 100;
            if (flood.P99Ms > allowed) problems.Add($"p99 {flood.P99Ms:F1} ms under the flood, above 3 × {baseline.P99Ms:F1} + 100 ms");
            if (flood.Errors + flood.Non2xx > 0) problems.Add($"{flood.Errors + flood.Non2xx} ordinary requests failed");
            if (peak > MemoryBudget) problems.Add($"peak memory {peak >> 20} MB, above {MemoryBudget >> 20} MB");
            if (counts.Refused + counts.Failed == 0 || rejected < 1) problems.Add("no connection was refused: the server holds them all");
            if (ready != HttpStatusCode.OK) problems.Add("not ready after the flood: " + ready);
            foreach (var p in problems) Console.WriteLine("# idle: " + p);
            return problems.Count == 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs this command again in a network namespace of its own: 20,000 connections take no ports of the machine's loopback.</summary>
    static int Reexec(string[] args)
    {
        var inner = string.Join(' ', Self().Concat(new[] { "idle", InNamespace }).Concat(args).Select(a => "'" + a.Replace("'", "'\\''") + "'"));
        var psi = new ProcessStartInfo("unshare", new[] { "-n", "--", "sh", "-c", "ip link set lo up && exec " + inner }) { UseShellExecute = false };
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine("idle: cannot make a private network namespace (unshare, as root): " + e.Message);
            return 1;
        }
    }

    /// <summary>The helper: opens the connections in a process of its own (each holds at most its descriptor limit).</summary>
    static (long Held, long Refused, long Failed) Hold(int port, int connections, int seconds)
    {
        var self = Self();
        var psi = new ProcessStartInfo(self[0]) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in self.Skip(1).Concat(new[] { "idle-hold", port.ToString(CultureInfo.InvariantCulture), connections.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) }))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit((seconds + 120) * 1000)) p.Kill();
        var m = Regex.Match(output, @"held (\d+) refused (\d+) failed (\d+)");
        if (!m.Success) throw new InvalidOperationException("the idle helper printed no counts: " + output);
        return (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>idle-hold PORT N SECONDS: N connections to 127.0.0.1:PORT that send nothing, held SECONDS, then closed.</summary>
    public static int HoldMain(string[] args)
    {
        int port = int.Parse(args[0], CultureInfo.InvariantCulture), n = int.Parse(args[1], CultureInfo.InvariantCulture), seconds = int.Parse(args[2], CultureInfo.InvariantCulture);
        var sockets = new List<Socket>(n);
        long failed = 0;
        var clock = Stopwatch.StartNew();
        using (var gate = new SemaphoreSlim(256))
        {
            var opening = Enumerable.Range(0, n).Select(async _ =>
            {
                await gate.WaitAsync();
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                    await s.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
                    lock (sockets) sockets.Add(s);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    Interlocked.Increment(ref failed);
                    s.Dispose();
                }
                finally { gate.Release(); }
            }).ToArray();
            Task.WaitAll(opening);
        }
        var left = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        // A connection the server closed reads as ended; one it holds would block: polled without waiting.
        long refused = 0;
        foreach (var s in sockets)
        {
            try
            {
                if (s.Poll(0, SelectMode.SelectRead) && s.Available == 0) refused++;
            }
            catch (SocketException) { refused++; }
            s.Dispose();
        }
        Console.WriteLine($"held {sockets.Count - refused} refused {refused} failed {failed} ({clock.Elapsed.TotalSeconds:F0} s)");
        return 0;
    }

    /// <summary>How to start this program again: the runtime and this assembly, or its own launcher (dotnet run starts that).</summary>
    static string[] Self() => Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet"
        ? new[] { Environment.ProcessPath!, typeof(IdleReport).Assembly.Location }
        : new[] { Environment.ProcessPath! };

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
