/*
 * Launches the server program as a child `dotnet` process and hands out its address, its memory
 * use and its shutdown. Start blocks until the child prints the line naming its address, so an
 * instance exists only once the server has reported that it listens. Both output pipes are drained
 * by event handlers for the child's whole life, and the caller ends that life through Dispose.
 */
using System.Diagnostics;

namespace BlockPuzzle.Servers.Bench;

/// <summary>The servers' own program in a process of its own, on a port the system chose; stopped when disposed.</summary>
internal sealed class ChildServer : IDisposable
{
    const string Ready = "reference servers on ";

    readonly Process _process;

    ChildServer(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    /// <summary>Where it listens, ending in a slash.</summary>
    public string BaseUrl { get; }

    /// <summary>Its resident memory now (0 once it is gone).</summary>
    public long ResidentBytes()
    {
        try
        {
            // The kernel gives this figure in kB: "VmRSS:     2048 kB" splits into three parts,
            // and 2048 * 1024 returns 2097152. A missing status file, or one without this line,
            // ends in the 0 below.
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// A null pg or cashSettings leaves its option off the command line.
    /// </summary>
    public static ChildServer Start(string dataDir, string pg, string cashSettings, string deviceKey)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.Servers.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { program, "--urls", "http://127.0.0.1:0", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        if (pg != null) foreach (var a in new[] { "--pg", pg }) psi.ArgumentList.Add(a);
        if (cashSettings != null) foreach (var a in new[] { "--cash-settings", cashSettings }) psi.ArgumentList.Add(a);
        psi.Environment[ReferenceServers.DeviceKeyVariable] = deviceKey;
        var process = Process.Start(psi)!;
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        // Its log is read all along (a full pipe would stop it) and thrown away, but for the line that says where it listens.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) ready.TrySetException(new InvalidOperationException("the server process ended: " + errors));
            else if (e.Data.StartsWith(Ready, StringComparison.Ordinal)) ready.TrySetResult(e.Data[Ready.Length..].Split(' ')[0]);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errors) errors.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // A child that exits early faults the task, so Wait throws an AggregateException carrying
        // its error text; only silence for 60 seconds reaches the kill.
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the server process did not start listening");
        }
        var url = ready.Task.Result;
        return new ChildServer(process, url.EndsWith('/') ? url : url + "/");
    }

    public void Dispose()
    {
        try
        {
            // The child can exit between this check and Kill.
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
