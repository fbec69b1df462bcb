using System.Collections.Concurrent;
using System.Diagnostics;

namespace BlockPuzzle.Servers.Tests.Hosting;

/// <summary>The servers' own program in a process of its own, with the arguments and environment a test gives; killed when disposed.</summary>
public sealed class ServerProcess : IDisposable
{
    const string Ready = "reference servers on ";

    readonly Process _process;
    readonly ConcurrentQueue<string> _lines = new();
    readonly TaskCompletionSource<string> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ServerProcess(Process process) => _process = process;

    /// <summary>Where it listens, ending in a slash (once it does).</summary>
    public Uri BaseUri { get; private set; }

    /// <summary>Everything it wrote so far, standard output and error.</summary>
    public string Output => string.Join("\n", _lines);
    public IReadOnlyList<string> Lines => _lines.ToArray();

    /// <summary>Starts it and waits until it listens (or fails with what it wrote).</summary>
    public static ServerProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment = null)
    {
        var server = Launch(args, environment);
        bool listening;
        try { listening = server._ready.Task.Wait(TimeSpan.FromSeconds(60)); }
        catch (AggregateException) { listening = false; }
        if (!listening)
        {
            server.Dispose();
            throw new InvalidOperationException("the servers did not listen:\n" + server.Output);
        }
        server.BaseUri = new Uri(server._ready.Task.Result);
        return server;
    }

    /// <summary>Runs it to its end (a bad argument or setting): the exit code and what it wrote.</summary>
    public static (int ExitCode, string Output) RunToEnd(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment = null)
    {
        using var server = Launch(args, environment);
        if (!server._process.WaitForExit(60_000)) throw new TimeoutException("the servers did not end:\n" + server.Output);
        server._process.WaitForExit(); // the output's last lines
        return (server._process.ExitCode, server.Output);
    }

    /// <summary>Waits until a line matching <paramref name="match"/> is written; false when none is within the time.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan within)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < within)
        {
            if (_lines.Any(match)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    static ServerProcess Launch(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.Servers.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Only what the test gives: nothing of this machine's server settings.
        foreach (var name in psi.Environment.Keys.ToList())
            if (name.StartsWith("BLOCKPUZZLE", StringComparison.Ordinal) || name.StartsWith("ASPNETCORE_", StringComparison.Ordinal)) psi.Environment.Remove(name);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        var server = new ServerProcess(Process.Start(psi)!);
        server._process.EnableRaisingEvents = true;
        server._process.Exited += (_, _) => server._ready.TrySetException(new InvalidOperationException("the servers ended"));
        server._process.OutputDataReceived += (_, e) => server.Take(e.Data);
        server._process.ErrorDataReceived += (_, e) => server.Take(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        return server;
    }

    void Take(string line)
    {
        if (line == null) return;
        _lines.Enqueue(line);
        if (line.StartsWith(Ready, StringComparison.Ordinal)) _ready.TrySetResult(line[Ready.Length..].Split(' ')[0]);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { /* already gone */ }
        _process.Dispose();
    }
}
