using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// Two of the cluster's three servers killed with SIGKILL, one after the other, under load through the load
/// balancer: wrk's grant checks from the game host, and lanes of recording players of the kill report's kind, each
/// player drawing, granting, opening and withdrawing and writing down what a 200 answer confirmed. A player stops at
/// its first request that got no 200 (the one in flight on a killed server: nothing a player did after it could be
/// told from what that request did) and a new player takes its lane. After the kills the lanes go on against the one
/// server left; then the database is held to the kill report's rules: integrity, every balance and fragment count
/// against its rows, every confirmed write there, at most one unconfirmed write per player.
/// </summary>
internal static class ClusterKill
{
    const int Lanes = 32;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    sealed class Lane
    {
        public readonly List<KillReport.Player> Players = new();
        public int Failures;
    }

    // The deployment's ad network key (scripts/cluster.sh made it beside the device key).
    static NSec.Cryptography.Key _network;

    public static async Task<int> Run(ClusterHosts cluster, string dir, bool quick)
    {
        _network = VukoGames.ad.Desktop.AdNetworkKey.LoadOrCreate(cluster.Dir, out _);
        var rng = new Random(Environment.TickCount);
        double first = (quick ? 2 : 4) + rng.NextDouble() * 2, gap = (quick ? 2 : 4) + rng.NextDouble() * 2, after = quick ? 3 : 6;
        Console.WriteLine($"# SIGKILL under load through the balancer: {Lanes} lanes of recording players and wrk (4 threads, 64 connections); " +
                          $"srv1 killed {first:0.0} s in, srv2 {gap:0.0} s later, {after:0} s more on srv3 alone; load {Figures.Load()}");
        var deviceFile = Path.Combine(dir, "devices.txt");
        var script = Path.Combine(dir, "bench.lua");
        using var http = cluster.Client(TimeSpan.FromSeconds(10));
        string cash = cluster.LbUrl + "cash";

        var failedLog = Path.Combine(cluster.Dir, "lb", "failed.log");
        long failedFrom = File.Exists(failedLog) ? new FileInfo(failedLog).Length : 0;
        var wrk = StartWrk(cluster, cluster.LbUrl + "cash/look/ad/v2", script, deviceFile, (int)(first + gap + after + 30));
        var wrkOut = wrk.StandardOutput.ReadToEndAsync();
        _ = wrk.StandardError.ReadToEndAsync();
        bool stop = false;
        var lanes = Enumerable.Range(0, Lanes).Select(_ => new Lane()).ToArray();
        var work = lanes.Select((lane, i) => Task.Run(() => Drive(http, cash, lane, i, () => Volatile.Read(ref stop)))).ToArray();

        await Task.Delay(TimeSpan.FromSeconds(first));
        long beforeFirst = Confirmed(lanes);
        kill(cluster.ServerPid(1), 9);
        await Task.Delay(TimeSpan.FromSeconds(gap));
        long beforeSecond = Confirmed(lanes);
        kill(cluster.ServerPid(2), 9);
        await Task.Delay(TimeSpan.FromSeconds(after));
        long beforeEnd = Confirmed(lanes);
        Volatile.Write(ref stop, true);
        await Task.WhenAll(work);
        kill(wrk.Id, 2); // SIGINT: wrk stops and prints its figures
        if (!wrk.WaitForExit(15_000)) wrk.Kill();
        var figures = WrkFigures(await wrkOut);

        await Task.Delay(1500); // the balancer writes its log of failed answers once a second
        Console.WriteLine("# the balancer's answers other than 2xx/3xx meanwhile: " + FailedAnswers(failedLog, failedFrom));

        var team = lanes.SelectMany(l => l.Players).ToList();
        var (lost, corrupt, confirmed) = KillReport.Check(dir, cluster.PgAdmin, team);
        bool srv3Alive = Alive(cluster.ServerPid(3));
        Figures.Print("cluster_kill_confirmed_writes", confirmed, "");
        Figures.Print("cluster_kill_confirmed_between_kills", beforeSecond - beforeFirst, "(served by srv2 and srv3 after srv1 was killed)");
        Figures.Print("cluster_kill_confirmed_after_kills", beforeEnd - beforeSecond, "(served by srv3 alone)");
        Figures.Print("cluster_kill_players", team.Count, "");
        Figures.Print("cluster_kill_failed_requests", lanes.Sum(l => l.Failures), "(answered other than 200: in flight on a killed server)");
        Figures.Print("cluster_kill_wrk_answers", figures.GetValueOrDefault("wrk_requests"), "");
        Figures.Print("cluster_kill_wrk_non2xx", figures.GetValueOrDefault("wrk_non2xx"), "");
        Figures.Print("cluster_kill_wrk_socket_errors", figures.GetValueOrDefault("wrk_errors"), "");
        Figures.Print("cluster_kill_lost_writes", lost, "(must be 0)");
        Figures.Print("cluster_kill_corrupt", corrupt, "(must be 0)");
        bool routed = beforeSecond > beforeFirst && beforeEnd > beforeSecond && srv3Alive;
        if (!routed) Console.WriteLine("# the balancer did not route around the killed servers: no confirmed writes after a kill" + (srv3Alive ? "" : " (srv3 is gone too)"));
        return lost == 0 && corrupt == 0 && routed ? 0 : 1;
    }

    static long Confirmed(Lane[] lanes)
    {
        long n = 0;
        foreach (var lane in lanes)
        {
            lock (lane)
                foreach (var p in lane.Players) n += p.ConfirmedGrants + p.ConfirmedOpens + p.ConfirmedOrders.Count + p.ConfirmedDraws;
        }
        return n;
    }

    static bool Alive(int pid)
    {
        try { return !Process.GetProcessById(pid).HasExited; }
        catch (ArgumentException) { return false; }
    }

    // One lane: players one after the other, each until its first request without a 200 or until the end.
    static async Task Drive(HttpClient http, string cash, Lane lane, int index, Func<bool> stop)
    {
        for (int n = 0; !stop(); n++)
        {
            var p = new KillReport.Player { Udid = $"{Guid.NewGuid()}-{index}-{n}" };
            lock (lane) lane.Players.Add(p);
            if (!await Play(http, cash, p, stop)) lock (lane) lane.Failures++;
        }
    }

    // The kill report's player (a free draw, a grant check, an opening when granted, a withdrawal every fifth opening),
    // with only what a 200 answer confirmed written down; false when a request got no 200.
    static async Task<bool> Play(HttpClient http, string cash, KillReport.Player p, Func<bool> stop)
    {
        try
        {
            var login = await KillReport.Post(http, cash, "login/v2", "{\"appversion\":\"1.0.0\"}", p.Udid);
            if (login.Status != HttpStatusCode.OK) return false;
            p.Id = login.Json.GetProperty("id").GetInt64();
            int opens = 0;
            while (!stop())
            {
                var draw = await KillReport.Post(http, cash, "draw/trigger", "{\"userID\":" + p.Id + ",\"type\":1}", p.Udid);
                if (draw.Status != HttpStatusCode.OK) return false;
                if (!draw.Text.Contains("TIP:"))
                {
                    p.ConfirmedDraws++;
                    p.LastFragments = draw.Json.GetProperty("rewardNum").GetInt64();
                }
                var look = await KillReport.Post(http, cash, "look/ad/v2", "{\"currentPassedID\":-1}", p.Udid);
                if (look.Status != HttpStatusCode.OK) return false;
                if (!look.Json.GetProperty("hasRedPacket").GetBoolean()) continue;
                p.ConfirmedGrants++;
                // After the first, a packet opens against a token of a video, signed with the deployment's ad network key.
                var token = VukoGames.ad.Desktop.RewardToken.Sign(_network, p.Udid, "OpenRed", VukoGames.ad.Desktop.RewardToken.NewNonce(),
                    DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                var open = await KillReport.Post(http, cash, "cash/v2", "{}", p.Udid, token: token);
                if (open.Status != HttpStatusCode.OK) return false;
                if (open.Text.StartsWith("TIPS")) continue;
                opens++;
                p.ConfirmedOpens = opens;
                p.LastBalance = KillReport.Cents(open.Json.GetProperty("sumCash"));
                if (opens % 5 != 0) continue;
                var body = JsonSerializer.Serialize(new { cashNum = 30f, aliPayAccount = "acct-" + opens, phoneNumber = "13800000000", realName = "Kill Test" });
                var w = await KillReport.Post(http, cash, "cash/trigger/v2", body, p.Udid);
                if (w.Status != HttpStatusCode.OK) return false;
                if (!w.Json.GetProperty("isCash").GetBoolean()) continue;
                p.ConfirmedOrders.Add(w.Json.GetProperty("uuid").GetString());
                p.LastBalance = KillReport.Cents(w.Json.GetProperty("surplusCash"));
            }
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
    }

    /// <summary>The balancer's failed answers logged after <paramref name="from"/>, counted by status and server ("502 from 10.77.0.11:8080 ×12").</summary>
    static string FailedAnswers(string log, long from)
    {
        if (!File.Exists(log)) return "no log";
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        stream.Seek(Math.Min(from, stream.Length), SeekOrigin.Begin);
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        using var reader = new StreamReader(stream);
        for (string line; (line = reader.ReadLine()) != null;)
        {
            var m = System.Text.RegularExpressions.Regex.Match(line, @"\s(\d{3}) upstream=(.*?)/");
            if (!m.Success) continue;
            string key = m.Groups[1].Value + " from " + (m.Groups[2].Value.Length > 0 ? m.Groups[2].Value : "no server");
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts.Count == 0 ? "none" : string.Join(", ", counts.Select(c => $"{c.Key} x{c.Value}"));
    }

    static Process StartWrk(ClusterHosts cluster, string url, string script, string deviceFile, int seconds)
    {
        var launcher = cluster.On("game");
        var psi = new ProcessStartInfo(launcher[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in launcher.Skip(1).Concat(new[] { "wrk", "-t4", "-c64", $"-d{seconds}s", "--timeout", "5s", "-s", script, url, "--",
                     "/cash/look/ad/v2", deviceFile, "{\"currentPassedID\":-1}\\0\\0\\0\\0" }))
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static Dictionary<string, long> WrkFigures(string text)
    {
        var v = new Dictionary<string, long>();
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            if (parts.Length == 2 && parts[0].StartsWith("wrk_") && long.TryParse(parts[1], out var x)) v[parts[0]] = x;
        }
        return v;
    }
}
