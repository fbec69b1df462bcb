using System.Diagnostics;

namespace BlockPuzzle.App.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY when set (the test script runs under xvfb-run),
/// otherwise a private Xvfb started for the test run.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    Process _xvfb;

    public DisplayFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }
        for (int n = 90; n < 120 && Display == null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            try
            {
                _xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp") { UseShellExecute = false, RedirectStandardError = true });
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException("window tests need Xvfb (run scripts/setup.sh) or a DISPLAY");
            }
            for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
            if (_xvfb.HasExited) { _xvfb = null; continue; }
            Display = $":{n}";
        }
        if (Display == null) throw new InvalidOperationException("could not start Xvfb");
    }

    public string Display { get; private set; }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false }) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
    }
}
