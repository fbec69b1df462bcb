/*
 * Runs a throwaway PostgreSQL server through a shell script. Start finds the script, gives it a
 * new temporary directory and takes the connection string from what it prints. Pause, Resume and
 * Dispose then name the same directory, which is how the script knows the cluster. All of them go
 * through Run, which blocks until the script ends and throws when it fails.
 */
using System.Diagnostics;
using BlockPuzzle.Servers.Tests.Fixtures;

namespace BlockPuzzle.Servers.Tests.Hosting;

/// <summary>A PostgreSQL cluster of one test's own (scripts/pg-cluster.sh), which the test may stop and start again.</summary>
public sealed class PrivatePostgres : IDisposable
{
    readonly string _script;
    readonly string _dir;

    PrivatePostgres(string script, string dir, string connection)
    {
        _script = script;
        _dir = dir;
        ConnectionString = connection;
    }

    public string ConnectionString { get; }

    /// <summary>Starts one; skips the test where PostgreSQL's programs are missing (fails where CI requires them).</summary>
    public static PrivatePostgres Start()
    {
        // Searches at any depth, since initdb may lie in a subdirectory.
        bool installed = Directory.Exists("/usr/lib/postgresql") && Directory.EnumerateFiles("/usr/lib/postgresql", "initdb", SearchOption.AllDirectories).Any();
        if (!installed)
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(TestDatabase.RequireVariable)))
                throw new InvalidOperationException("PostgreSQL is required but its server programs are not installed");
            // Skip.If throws here, so nothing below runs without the programs.
            Skip.If(true, "PostgreSQL's server programs are not installed");
        }
        // Climbs from the test's output directory; past the file system's root GetDirectoryName
        // gives null, which ends the loop and throws below.
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "scripts", "pg-cluster.sh"))) root = Path.GetDirectoryName(root);
        var script = Path.Combine(root ?? throw new InvalidOperationException("scripts/pg-cluster.sh not found above the tests"), "scripts", "pg-cluster.sh");
        var dir = Path.Combine(Path.GetTempPath(), "bp-pg-" + Guid.NewGuid().ToString("N")[..12]);
        var connection = Run(script, "start", dir).Trim();
        return new PrivatePostgres(script, dir, connection);
    }

    /// <summary>Stops the server, keeping its data.</summary>
    public void Pause() => Run(_script, "pause", _dir);

    /// <summary>Starts it again; returns once it accepts connections.</summary>
    public void Resume() => Run(_script, "resume", _dir);

    static string Run(string script, string command, string dir)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { script, command, dir }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the script runs: a full pipe would block it, and the wait
        // with it.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // After two minutes the script and its children are killed; the non-zero exit code then
        // throws below.
        if (!p.WaitForExit(120_000)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"pg-cluster.sh {command} failed: {errors.Result}");
        return output.Result;
    }

    public void Dispose()
    {
        // Closes idle pooled connections before their server goes. This empties the pools of the
        // whole process, other tests' included.
        Npgsql.NpgsqlConnection.ClearAllPools();
        // A failed stop is ignored, so that it can't hide the test's own result.
        try { Run(_script, "stop", _dir); } catch (InvalidOperationException) { }
    }
}
