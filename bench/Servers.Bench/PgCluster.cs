using System.Diagnostics;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// A private PostgreSQL cluster for the report, started with the repository's scripts/pg-cluster.sh (a socket in a
/// folder of its own, no TCP port) and removed when disposed.
/// </summary>
internal sealed class PgCluster : IDisposable
{
    readonly string _script, _dir;

    PgCluster(string script, string dir, string connection)
    {
        _script = script;
        _dir = dir;
        ConnectionString = connection;
    }

    public string ConnectionString { get; }

    /// <summary>Starts one; null (with the reason on the console) when the script or PostgreSQL is not there.</summary>
    public static PgCluster TryStart()
    {
        var script = FindScript();
        if (script == null)
        {
            Console.WriteLine("# PostgreSQL: scripts/pg-cluster.sh not found; give --pg CONNECTION");
            return null;
        }
        var dir = Path.Combine(Path.GetTempPath(), "bp-bench-pg-" + Guid.NewGuid().ToString("N"));
        var (code, output) = Bash(script, "start", dir);
        if (code != 0)
        {
            Console.WriteLine("# PostgreSQL: no private cluster: " + output.Trim().Replace('\n', ' '));
            Bash(script, "stop", dir);
            return null;
        }
        return new PgCluster(script, dir, output.Trim().Split('\n')[^1]);
    }

    static string FindScript()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "scripts", "pg-cluster.sh");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    static (int Code, string Output) Bash(params string[] args)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, p.ExitCode == 0 ? stdout : stdout + stderr.Result);
    }

    public void Dispose() => Bash(_script, "stop", _dir);
}
