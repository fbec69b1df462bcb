using System.Diagnostics;

namespace BlockPuzzle.App.Tests;

/// <summary>Runs the built executable as a child process, with a display for window runs.</summary>
static class AppProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "blockpuzzle.dll");

    public record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>Runs the game; environment entries replace the inherited ones (a null value removes the variable).</summary>
    public static Result Run(IEnumerable<string> args, string display = null, int timeoutMs = 120_000,
        IReadOnlyDictionary<string, string> environment = null)
        => Run(args, display, timeoutMs, environment, null);

    /// <summary>Runs the game and reports its peak resident memory (bytes), sampled until it exits.</summary>
    public static (Result Result, long PeakBytes) RunMeasured(IEnumerable<string> args, int timeoutMs = 120_000)
    {
        long peak = 0;
        var result = Run(args, null, timeoutMs, null, p =>
        {
            while (!p.HasExited)
            {
                try
                {
                    foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                        if (line.StartsWith("VmHWM:")) peak = Math.Max(peak, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { }
                Thread.Sleep(20);
            }
        });
        return (result, peak);
    }

    static Result Run(IEnumerable<string> args, string display, int timeoutMs, IReadOnlyDictionary<string, string> environment, Action<Process> watch)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        psi.Environment["ALSOFT_DRIVERS"] = "null"; // no sound device on test machines
        psi.Environment["DOTNET_EnableDiagnostics"] = "0"; // a run killed on a time-out leaves no diagnostic pipes behind
        if (environment != null)
            foreach (var (name, value) in environment)
                if (value == null) psi.Environment.Remove(name); else psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var watching = watch == null ? Task.CompletedTask : Task.Run(() => watch(p));
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("blockpuzzle did not exit in time: " + string.Join(' ', args));
        }
        watching.Wait();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
