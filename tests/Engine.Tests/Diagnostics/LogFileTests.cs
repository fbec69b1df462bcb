/*
 * Runs LogFile against real files: one test writes far past the size limit and inspects what
 * rotation leaves behind, the other writes into a named pipe and counts the bytes that come out.
 * xunit builds a new instance for each test, so the constructor and Dispose give each one a
 * directory of its own.
 */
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
        // Rotation has to push this file out. If it survived, its text would fail the int.Parse
        // below.
        File.WriteAllText(path + ".3", "a file of an earlier run");
        using (var log = new LogFile(path, maxBytes: 1000, keep: 3))
        {
            // 500 lines make 17,500 bytes, and 28 lines (980 bytes) fit under the limit, so the
            // file moves aside about 17 times.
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
        // Opening a pipe blocks until its other end is opened too, so the reader needs its own
        // thread. Read returns 0 once the log closes its end.
        var reader = new Thread(() => { using var s = File.OpenRead(fifo); var buf = new byte[4096]; int n; while ((n = s.Read(buf)) > 0) read += n; });
        reader.Start();
        using (var log = new LogFile(fifo, maxBytes: 100, keep: 2))
            for (int i = 0; i < 100; i++) log.WriteLine("[I] a line of the log");
        reader.Join();
        Assert.Equal(100 * ("[I] a line of the log".Length + Environment.NewLine.Length), read);
        Assert.Equal(new[] { "pipe" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}
