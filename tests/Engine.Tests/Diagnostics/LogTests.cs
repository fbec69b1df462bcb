/*
 * Sends messages through the static Log and checks what the console writer, the file and the
 * message hook each receive, also when an output throws. Log is shared by the whole process, so
 * the tests replace its console, file, hook and clock for their own use. The console is remembered
 * when the test object is built, and Dispose closes the file before putting the console back and
 * resetting the hooks.
 */
using System.Diagnostics;

namespace BlockPuzzle.Engine.Tests.Diagnostics;

/// <summary>The log stream's outputs when they fail, and exception texts.</summary>
[Collection("World")] // replaces the shared log's outputs
public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The initialiser runs before the test body, so it holds the writer that was in place before a
    /// test swaps in its own.
    /// </summary>
    readonly TextWriter _console = Log.Console;

    public void Dispose()
    {
        Log.CloseFile();
        Log.Console = _console;
        Log.ResetHooks();
    }

    sealed class FailingWriter : TextWriter
    {
        /// <summary>
        /// Counted before the throw, so it gives the attempts made; a value of 1 shows that the log
        /// did not try again.
        /// </summary>
        public int Calls;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string value) { Calls++; throw new IOException("No space left on device"); }
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsSwitchedOffWithOneLineAndLoggingGoesOn()
    {
        var console = new StringWriter();
        Log.Console = console;
        // On Linux this device can be opened, but writes to it fail for lack of space, so the
        // failure comes from writing and not from opening.
        Log.OpenFile("/dev/full");
        var hooked = new List<string>();
        Log.MessageReceived += (m, _, _) => hooked.Add(m);
        for (int i = 0; i < 5; i++) Log.Error("line " + i);
        Log.Exception(new InvalidOperationException("boom"));

        Assert.Null(Log.FilePath);
        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("/dev/full") && l.Contains("switched off"));
        // Five errors and one exception make six lines, and the notice about the file is the
        // seventh. The hook gets the six messages without the notice.
        Assert.Equal(6 + 1, lines.Length);
        Assert.Equal(6, hooked.Count);
    }

    [Fact]
    public void AConsoleThatFailsIsSwitchedOffAndTheFileSaysSo()
    {
        var path = Path.Combine(Path.GetTempPath(), "log-console-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            var failing = new FailingWriter();
            Log.Console = failing;
            Log.OpenFile(path);
            for (int i = 0; i < 3; i++) Log.Info("line " + i);
            Log.CloseFile();
            Assert.Equal(1, failing.Calls);
            Assert.Null(Log.Console);
            var lines = File.ReadAllLines(path);
            Assert.Equal(new[] { "line 0", "line 1", "line 2" }, lines.Where(l => l.Contains(" [I] ")).Select(l => l[(l.IndexOf("[I] ") + 4)..]));
            Assert.Single(lines, l => l.Contains("standard error") && l.Contains("switched off"));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void AnExceptionWithAHugeMessageIsLoggedAsAnExcerpt()
    {
        var console = new StringWriter();
        Log.Console = console;
        Log.Exception(new FormatException("bad document: " + new string('x', 5_000_000)));
        var line = console.ToString().TrimEnd();
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} \[X\] System\.FormatException: bad document: xxx", line);
        // "bad document: " has 14 characters, which with the 5,000,000 x's gives 5,000,014.
        Assert.EndsWith("(5000014 characters)", line);
        Assert.InRange(line.Length, 300, 400);
    }

    [Fact]
    public void EveryOutputLineIsStampedWithTheLogsClockAndTheHookGetsTheBareText()
    {
        var path = Path.Combine(Path.GetTempPath(), "log-stamp-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            var console = new StringWriter();
            Log.Console = console;
            Log.OpenFile(path);
            var hooked = new List<string>();
            Log.MessageReceived += (m, _, _) => hooked.Add(m);
            var now = new DateTime(2024, 5, 6, 23, 59, 58, 7);
            // The lambda captures the variable, not its value, so assigning now later moves the
            // log's clock.
            Log.Clock = () => now;
            Log.Info("CheckFull");
            now = now.AddSeconds(1.5); // past midnight: the time of day is written, not the date
            Log.Warning("新纪录！");
            Log.CloseFile();

            var expected = new[] { "23:59:58.007 [I] CheckFull", "23:59:59.507 [W] 新纪录！" };
            Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal(expected, File.ReadAllLines(path));
            Assert.Equal(new[] { "CheckFull", "新纪录！" }, hooked);

            Log.Clock = null; // back to the machine's clock
            Log.Console = console = new StringWriter();
            var before = DateTime.Now;
            Log.Info("x");
            // The first 12 characters are the stamp. It carries no date, so only the times of day
            // are compared.
            var stamp = DateTime.ParseExact(console.ToString()[..12], "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            double late = (stamp.TimeOfDay - before.TimeOfDay).TotalSeconds;
            // For example, 23:59:59.9 before and 00:00:00.1 after give -86399.8, which becomes
            // 0.2.
            if (late < -43200) late += 86400; // the run passed midnight
            // The stamp is cut to milliseconds and can read slightly earlier than before, hence
            // the small negative bound.
            Assert.InRange(late, -0.01, 5);
        }
        finally { File.Delete(path); }
    }
}
