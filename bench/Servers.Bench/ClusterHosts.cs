using System.Diagnostics;
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// The deployment of scripts/cluster.sh (network namespaces on one bridge: a PostgreSQL host, server hosts, a TLS
/// load balancer, a game host): the one already up, or one brought up here and taken down when disposed. Reads
/// what the script wrote in its folder's cluster.env and runs its commands.
/// </summary>
internal sealed class ClusterHosts : IDisposable
{
    readonly string _script;
    readonly bool _owned;
    readonly Dictionary<string, string> _env;

    ClusterHosts(string script, bool owned, Dictionary<string, string> env)
    {
        _script = script;
        _owned = owned;
        _env = env;
    }

    public string Dir => _env["BPC_DIR"];
    public int Servers => int.Parse(_env["BPC_SERVERS"], CultureInfo.InvariantCulture);
    /// <summary>The load balancer's address, ending in a slash (https://lb.bpc.test/).</summary>
    public string LbUrl => _env["BPC_LB_URL"];
    public string LbName => _env["BPC_LB_NAME"];
    /// <summary>The application's connection string, and the administrator's (the checks' amcheck).</summary>
    public string Pg => _env["BPC_PG"];
    public string PgAdmin => _env["BPC_PG_ADMIN"];
    public string PgSocket => _env["BPC_PG_SOCKET"];

    /// <summary>The cluster of $BPC_DIR when one is up with enough server hosts; else a new one (null: it could not be made).</summary>
    public static ClusterHosts Open(int servers)
    {
        var script = FindScript();
        if (script == null)
        {
            Console.WriteLine("# scripts/cluster.sh not found");
            return null;
        }
        var env = ReadEnv();
        if (env != null)
        {
            if (int.Parse(env["BPC_SERVERS"], CultureInfo.InvariantCulture) >= servers) return new ClusterHosts(script, false, env);
            Console.WriteLine($"# the cluster that is up has {env["BPC_SERVERS"]} server hosts; {servers} are needed: bash scripts/cluster.sh down");
            return null;
        }
        var (code, output) = Run("bash", script, "up");
        if (code != 0)
        {
            Console.WriteLine("# cluster.sh up failed: " + output.Trim().Replace('\n', ' '));
            return null;
        }
        return new ClusterHosts(script, true, ReadEnv());
    }

    static Dictionary<string, string> ReadEnv()
    {
        var prefix = "bpc" + Environment.GetEnvironmentVariable("BPC_ID");
        var dir = Environment.GetEnvironmentVariable("BPC_DIR") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), prefix + "-cluster");
        var file = Path.Combine(dir, "cluster.env");
        if (!File.Exists(file)) return null;
        // KEY='value' lines (the values have no quotes of their own).
        return File.ReadAllLines(file).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..].Trim('\''));
    }

    static string FindScript()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "scripts", "cluster.sh");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The load balancer sends to the first <paramref name="n"/> server hosts only.</summary>
    public void Route(int n)
    {
        var (code, output) = Run("bash", _script, "lb", n.ToString(CultureInfo.InvariantCulture));
        if (code != 0) throw new InvalidOperationException("cluster.sh lb failed: " + output);
    }

    /// <summary>The command line that runs a program on a host (inside its namespace and its processors' share).</summary>
    public string[] On(string host) => new[] { "bash", _script, "exec", host };

    /// <summary>Runs a command on a host to its end; its exit code and output.</summary>
    public (int Code, string Output) Exec(string host, params string[] command) => Run(On(host).Concat(command).ToArray());

    /// <summary>The process id of a server host's server.</summary>
    public int ServerPid(int i) => int.Parse(File.ReadAllText(Path.Combine(Dir, "srv" + i, "server.pid")).Trim(), CultureInfo.InvariantCulture);

    /// <summary>
    /// A client of the load balancer, to be used on the game host (whose hosts file names it): its certificate must
    /// chain to the test authority (and name the balancer), as any client that trusts that authority checks.
    /// </summary>
    public HttpClient Client(TimeSpan timeout)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509CertificateLoader.LoadCertificateFromFile(_env["BPC_CA"]));
        var handler = new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy } };
        return new HttpClient(handler) { Timeout = timeout };
    }

    /// <summary>Whether this process runs on the game host (started there by <see cref="RunOnGameHost"/>).</summary>
    public static bool OnGameHost => Environment.GetEnvironmentVariable(GameHostVariable) == "1";

    const string GameHostVariable = "BPC_ON_GAME_HOST";

    /// <summary>This program again, with these arguments, on the game host; its exit code.</summary>
    public int RunOnGameHost(string verb, string[] args)
    {
        // This process stays outside: the one on the game host sees the cgroups through its root.
        var command = On("game").Concat(new[] { "env", GameHostVariable + "=1", "BPC_DIR=" + Dir, "BPC_ID=" + _env["BPC_ID"],
            "BPC_HOST_PID=" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "dotnet",
            typeof(ClusterHosts).Assembly.Location, verb }).Concat(args).ToArray();
        var psi = new ProcessStartInfo(command[0]);
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>
    /// What a host's processors did so far: the time its cgroup used, its periods and the throttled ones (its quota
    /// spent), and the time its threads waited, runnable, for a processor (their schedstat); null without cgroups.
    /// </summary>
    public (TimeSpan Used, long Periods, long Throttled, TimeSpan Waited)? Cpu(string host)
    {
        string name = _env["BPC_PREFIX"] + "-" + host, root = CgroupRoot;
        string v1Acct = $"{root}/cpuacct/{name}/cpuacct.usage", v1Stat = $"{root}/cpu/{name}/cpu.stat";
        string v2Stat = $"{root}/{name}/cpu.stat";
        if (File.Exists(v1Acct) && File.Exists(v1Stat))
        {
            var stat = Stat(v1Stat);
            long ns = long.Parse(File.ReadAllText(v1Acct).Trim(), CultureInfo.InvariantCulture);
            return (TimeSpan.FromTicks(ns / 100), stat.GetValueOrDefault("nr_periods"), stat.GetValueOrDefault("nr_throttled"), Waited($"{root}/cpu/{name}/tasks"));
        }
        if (File.Exists(v2Stat))
        {
            var stat = Stat(v2Stat);
            return (TimeSpan.FromMicroseconds(stat.GetValueOrDefault("usage_usec")), stat.GetValueOrDefault("nr_periods"), stat.GetValueOrDefault("nr_throttled"),
                Waited($"{root}/{name}/cgroup.threads"));
        }
        return null;
    }

    // The run-queue time of the threads listed (the second figure of /proc/TID/schedstat, in nanoseconds); threads
    // that ended meanwhile are not counted.
    static TimeSpan Waited(string tasks)
    {
        long ns = 0;
        if (!File.Exists(tasks)) return TimeSpan.Zero;
        foreach (var tid in File.ReadAllLines(tasks))
        {
            try
            {
                var f = File.ReadAllText($"/proc/{tid.Trim()}/schedstat").Split(' ');
                if (f.Length > 1 && long.TryParse(f[1], out var w)) ns += w;
            }
            catch (IOException) { /* ended */ }
        }
        return TimeSpan.FromTicks(ns / 100);
    }

    /// <summary>The processors a host may use (its quota), or the machine's when it has none.</summary>
    public double Cpus(string host)
    {
        string name = _env["BPC_PREFIX"] + "-" + host, root = CgroupRoot;
        var v1 = $"{root}/cpu/{name}/cpu.cfs_quota_us";
        if (File.Exists(v1) && long.TryParse(File.ReadAllText(v1).Trim(), out var quota) && quota > 0)
            return quota / double.Parse(File.ReadAllText($"{root}/cpu/{name}/cpu.cfs_period_us").Trim(), CultureInfo.InvariantCulture);
        var v2 = $"{root}/{name}/cpu.max";
        if (File.Exists(v2) && File.ReadAllText(v2).Split(' ') is [var q, var p] && long.TryParse(q, out var q2))
            return q2 / double.Parse(p, CultureInfo.InvariantCulture);
        return Environment.ProcessorCount;
    }

    /// <summary>The cgroups' folder; on a host (a namespace with a /sys of its own) as the process that started this one sees it.</summary>
    static string CgroupRoot => Directory.Exists("/sys/fs/cgroup/cpu") || File.Exists("/sys/fs/cgroup/cgroup.controllers")
        ? "/sys/fs/cgroup" : $"/proc/{Environment.GetEnvironmentVariable("BPC_HOST_PID")}/root/sys/fs/cgroup";

    static Dictionary<string, long> Stat(string file) =>
        File.ReadAllLines(file).Select(l => l.Split(' ')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture));

    static (int Code, string Output) Run(params string[] command)
    {
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout + stderr.Result);
    }

    public void Dispose()
    {
        if (_owned) Run("bash", _script, "down");
    }
}
