/*
 * Starts the built game as a child process with its embedded servers, waits for its log to report
 * them, then sends SIGTERM and requires an exit within 15 seconds.
 */
using System.Diagnostics;

namespace BlockPuzzle.App.Tests;

public class AppSignalTests
{
    [Fact]
    public void ATerminatedGameEndsAndItsEmbeddedServersDoNotKeepItRunning()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bp-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var log = Path.Combine(dir, "out.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // In real time 36000 frames last about ten minutes, far beyond the waits below, so an exit
        // after the signal cannot be the run simply finishing.
        foreach (var a in new[] { AppProcess.Dll, "--headless", "--realtime", "--frames", "36000", "--server-address", "127.0.0.1:0", "--data-dir", dir, "--log", log })
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var game = Process.Start(psi)!;
        // Both pipes are drained, since a full one would block the game.
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("reference servers on")) && DateTime.UtcNow < until && !game.HasExited)
                Thread.Sleep(100);
            Assert.False(game.HasExited, "the game ended before its servers were up");
            Thread.Sleep(1000); // the servers answer the game's first requests

            // Process.Kill would end the game with SIGKILL, which it cannot handle, so the kill
            // command sends SIGTERM.
            using (var kill = Process.Start("kill", new[] { "-TERM", game.Id.ToString() })) kill!.WaitForExit();
            Assert.True(game.WaitForExit(15_000), "the game was still running 15 s after SIGTERM");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
