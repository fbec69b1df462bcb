using System.Diagnostics;

namespace BlockPuzzle.Console.Tests;

/// <summary>The built game, run as a child process against servers the test started (no servers of its own).</summary>
sealed class GameRun : IDisposable
{
    readonly Process _process;
    readonly Task<string> _stdout, _stderr;

    /// <summary>The ad network's key the game signs its rewards with (the servers' own, so they take them); null: the game's.</summary>
    public static string AdNetworkKey { get; set; }

    public GameRun(int serverPort, string dataDir, string log, params string[] more)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "blockpuzzle.dll"));
        foreach (var a in new[] { "--headless", "--autoplay", "--no-servers", "--server-address", "127.0.0.1:" + serverPort, "--data-dir", dataDir, "--log", log, "--lang", "en" })
            psi.ArgumentList.Add(a);
        foreach (var a in more) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        if (AdNetworkKey != null) psi.Environment[VukoGames.ad.Desktop.AdNetworkKey.Variable] = AdNetworkKey;
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        psi.Environment.Remove("DISPLAY");
        _process = Process.Start(psi)!;
        _stdout = _process.StandardOutput.ReadToEndAsync();
        _stderr = _process.StandardError.ReadToEndAsync();
        Log = log;
    }

    public string Log { get; }

    /// <summary>Waits for the game to end; its exit code must be 0.</summary>
    public void WaitForEnd(int timeoutMs = 120_000)
    {
        if (!_process.WaitForExit(timeoutMs))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end in time");
        }
        // The message is built on success too, so this line also waits for the error stream to
        // close.
        Assert.True(_process.ExitCode == 0, $"the game ended with {_process.ExitCode}: {_stderr.Result}");
    }

    int _disposed;

    public void Dispose()
    {
        // Only the first call goes on; a second would ask a disposed Process for HasExited, which
        // throws.
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
