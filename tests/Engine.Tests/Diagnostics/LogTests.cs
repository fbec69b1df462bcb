using System.Diagnostics;

namespace BlockPuzzle.Engine.Tests.Diagnostics;

public sealed class LogFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "log-test-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void PastItsLimitTheFileMovesAsideKeepingTheNewestLinesInAFewFiles()
    {
        var path = Path.Combine(_dir, "out.log");
        File.WriteAllText(path + ".3", "a file of an earlier run");
        using (var log = new LogFile(path, maxBytes: 1000, keep: 3))
        {
            for (int i = 0; i < 500; i++) log.WriteLine($"[I] line {i:D4} " + new string('x', 20)); // 35 bytes a line
            Assert.True(log.Rotations > 3);
        }
        var files = Directory.GetFiles(_dir).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "out.log", "out.log.1", "out.log.2", "out.log.3" }, files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(_dir, f)).Length, 1, 1000));
        // Oldest to newest, the kept files hold an unbroken run of lines ending with the last one.
        var lines = new[] { ".3", ".2", ".1", "" }.SelectMany(s => File.ReadAllLines(path + s)).ToList();
        var numbers = lines.Select(l => int.Parse(l.Substring(9, 4))).ToList();
        Assert.Equal(499, numbers[^1]);
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }

    [Fact]
    public void APipeIsWrittenOnAndNeverMoved()
    {
        var fifo = Path.Combine(_dir, "pipe");
        Process.Start("mkfifo", fifo)!.WaitForExit();
        long read = 0;
        var reader = new Thread(() => { using var s = File.OpenRead(fifo); var buf = new byte[4096]; int n; while ((n = s.Read(buf)) > 0) read += n; });
        reader.Start();
        using (var log = new LogFile(fifo, maxBytes: 100, keep: 2))
            for (int i = 0; i < 100; i++) log.WriteLine("[I] a line of the log");
        reader.Join();
        Assert.Equal(100 * ("[I] a line of the log".Length + Environment.NewLine.Length), read);
        Assert.Equal(new[] { "pipe" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}

/// <summary>The log stream's outputs when they fail, and exception texts.</summary>
[Collection("World")] // replaces the shared log's outputs
public sealed class LogTests : IDisposable
{
    readonly TextWriter _console = Log.Console;

    public void Dispose()
    {
        Log.CloseFile();
        Log.Console = _console;
        Log.ResetHooks();
    }

    sealed class FailingWriter : TextWriter
    {
        public int Calls;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void WriteLine(string value) { Calls++; throw new IOException("No space left on device"); }
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsSwitchedOffWithOneLineAndLoggingGoesOn()
    {
        var console = new StringWriter();
        Log.Console = console;
        Log.OpenFile("/dev/full");
        var hooked = new List<string>();
        Log.MessageReceived += (m, _, _) => hooked.Add(m);
        for (int i = 0; i < 5; i++) Log.Error("line " + i);
        Log.Exception(new InvalidOperationException("boom"));

        Assert.Null(Log.FilePath);
        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.Contains("/dev/full") && l.Contains("switched off"));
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
            var stamp = DateTime.ParseExact(console.ToString()[..12], "HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
            double late = (stamp.TimeOfDay - before.TimeOfDay).TotalSeconds;
            if (late < -43200) late += 86400; // the run passed midnight
            Assert.InRange(late, -0.01, 5);
        }
        finally { File.Delete(path); }
    }
}
