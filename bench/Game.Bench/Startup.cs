using System.Diagnostics;

namespace BlockPuzzle.Game.Bench;

/// <summary>
/// The start-up figure: the build scripts/run.sh runs (scripts/publish.sh: compiled ahead of time), started as a
/// player starts it, timed from the launch to its log's (standard error) "first frame drawn" line.
/// </summary>
static class Startup
{
    /// <summary>
    /// The collector's setting scripts/run.sh gives the game in its environment (the runtime reads it from nowhere
    /// else); every child that measures the game gets it.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> RunEnvironment = new Dictionary<string, string>
    {
        ["DOTNET_GCgen0size"] = "0x200000",
    };

    /// <summary>What scripts/run.sh adds for the window's start: the runtime's own tier-up delay (the headless games keep none).</summary>
    public static readonly IReadOnlyDictionary<string, string> WindowEnvironment = new Dictionary<string, string>
    {
        ["DOTNET_TC_CallCountingDelayMs"] = "100",
    };

    /// <summary>The repository this bench was built in (the folder holding BlockPuzzle.sln).</summary>
    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BlockPuzzle.sln"))) return d.FullName;
        throw new InvalidOperationException("BlockPuzzle.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Publishes the game as scripts/run.sh does; the path of its blockpuzzle.dll.</summary>
    public static string Publish()
    {
        var root = RepositoryRoot();
        var psi = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add("scripts/publish.sh");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("scripts/publish.sh failed with " + p.ExitCode);
        return Path.Combine(root, output.Split('\n')[^1], "blockpuzzle.dll");
    }

    /// <summary>Milliseconds from the launch to the first frame, or NaN when none came within a minute.</summary>
    public static double Once(string dll, IDictionary<string, string> env, bool servers)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bp-start-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--seed", "1", "--data-dir", dir, "--lang", "zh" }) psi.ArgumentList.Add(a);
        if (servers) { psi.ArgumentList.Add("--server-address"); psi.ArgumentList.Add("127.0.0.1:0"); }
        else psi.ArgumentList.Add("--no-servers");
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (k, v) in RunEnvironment) psi.Environment[k] = v;
        foreach (var (k, v) in WindowEnvironment) psi.Environment[k] = v;
        foreach (var (k, v) in env) psi.Environment[k] = v;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        double ms = double.NaN;
        // The log goes to the standard error.
        var read = Task.Run(() =>
        {
            string line;
            while ((line = p.StandardError.ReadLine()) != null)
                if (line.Contains("first frame drawn", StringComparison.Ordinal)) { ms = clock.Elapsed.TotalMilliseconds; return; }
        });
        read.Wait(TimeSpan.FromSeconds(60));
        try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        p.WaitForExit();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        return ms;
    }
}
