using System.Diagnostics;

namespace BlockPuzzle.App.Tests;

/// <summary>The executable on a data directory or a log it cannot use as it would like: bad, broken, read-only, taken.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataDirectoryAndLogTests : IDisposable
{
    readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    string TempDir() => _temp.NewFolder();

    /// <summary>Application settings whose configuration address is a port where nothing listens.</summary>
    string SettingsWithClosedConfigPort() => _temp.WithClosedPort("AppConfig.json");

    string[] Offline(string dir, params string[] more) =>
        new[] { "--headless", "--no-servers", "--app-config", SettingsWithClosedConfigPort(), "--data-dir", dir, "--seed", "1" }.Concat(more).ToArray();

    // "DIR" stands for a folder of the test, "FILE" for a file in it.
    public static TheoryData<string[]> BadPaths() => new()
    {
        new[] { "--data-dir", "" },
        new[] { "--log", "" },
        new[] { "--screenshot", " " },
        new[] { "--app-config", "" },
        new[] { "--game-config", "" },
        // A log that cannot be opened: a directory, a path through a file.
        new[] { "--data-dir", "DIR", "--log", "DIR" },
        new[] { "--data-dir", "DIR", "--log", "FILE/out.log" },
    };

    [Theory]
    [MemberData(nameof(BadPaths))]
    public void AnEmptyOrUnusablePathIsABadArgument(string[] args)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "");
        args = args.Select(a => a.Replace("DIR", dir).Replace("FILE", file)).ToArray();
        var r = AppProcess.Run(args.Concat(new[] { "--headless", "--frames", "1", "--no-servers" }));
        Assert.Equal(2, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("blockpuzzle: ", lines[0]);
        Assert.DoesNotContain("Unhandled exception", r.StdErr);
        Assert.True(lines.Length <= 2, r.StdErr);
    }

    [Fact]
    public void ALogFileThatCannotBeWrittenIsSwitchedOffAndTheGamePlaysOn()
    {
        var dir = TempDir();
        var r = AppProcess.Run(Offline(dir, "--autoplay", "--frames", "1200", "--log", "/dev/full"));
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Single(r.StdErr.Split('\n'), l => l.Contains("/dev/full") && l.Contains("switched off"));
        Assert.Contains("[I] CheckFull", r.StdErr); // standard error still gets the log
        Assert.DoesNotContain("[X]", r.StdErr);
    }

    [Fact]
    public void ABrokenPreferenceFileIsMovedAsideAndTheNextRunKeepsItsProgress()
    {
        var dir = TempDir();
        var garbage = new byte[4096];
        new Random(5).NextBytes(garbage);
        File.WriteAllBytes(Path.Combine(dir, "prefs.db"), garbage);

        var first = AppProcess.Run(Offline(dir, "--frames", "300"));
        Assert.True(first.ExitCode == 0, first.StdErr);
        var moved = Assert.Single(Directory.GetFiles(dir, "prefs.db.broken-*"));
        Assert.Equal(garbage, File.ReadAllBytes(moved));
        Assert.Contains("moved it to " + Path.GetFileName(moved), first.StdErr);

        // The fresh store is the one the next run finds: no second move, nothing about it in the log.
        var second = AppProcess.Run(Offline(dir, "--frames", "300"));
        Assert.True(second.ExitCode == 0, second.StdErr);
        Assert.Single(Directory.GetFiles(dir, "prefs.db.broken-*"));
        Assert.DoesNotContain("preferences", second.StdErr);
    }

    [Fact]
    public void AReadOnlyPreferenceFileLeavesTheGamePlayingOnMemoryWithOneWarning()
    {
        var dir = TempDir();
        var db = Path.Combine(dir, "prefs.db");
        var prepare = AppProcess.Run(Offline(dir, "--frames", "60"));
        Assert.True(prepare.ExitCode == 0, prepare.StdErr);
        var before = File.ReadAllBytes(db);
        using var readOnly = ReadOnlyFile.Make(db);

        var r = AppProcess.Run(Offline(dir, "--autoplay", "--frames", "3000"));
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Single(LogLines.Of(r.StdErr), l => l.StartsWith("[W] preferences:") && l.Contains("progress will not be saved"));
        Assert.Contains("[I] CheckFull", r.StdErr);
        Assert.DoesNotContain("[X]", r.StdErr);
        readOnly.Dispose();
        Assert.Equal(before, File.ReadAllBytes(db));
    }

    [Fact]
    public void ASecondInstanceOnTheSameDataDirectoryIsRefusedAndTheFirstPlaysOnUntouched()
    {
        var dir = TempDir();
        var log = Path.Combine(dir, "first.log");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.Dll);
        foreach (var a in Offline(dir, "--realtime", "--autoplay", "--frames", "100000", "--log", log)) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["DOTNET_EnableDiagnostics"] = "0"; // killed below: no diagnostic pipes left in the temporary root
        using var first = Process.Start(psi)!;
        _ = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("[I] CheckFull")))
            {
                Assert.False(first.HasExited, "the first instance ended early");
                Assert.True(DateTime.UtcNow < until, "the first instance did not start playing");
                Thread.Sleep(100);
            }

            var second = AppProcess.Run(Offline(dir, "--frames", "60", "--log", log));
            Assert.Equal(1, second.ExitCode);
            Assert.Contains("another instance is running on the data directory " + dir, second.StdErr);
            Assert.DoesNotContain("[I]", second.StdErr); // it started nothing

            Assert.False(first.HasExited);
            var text = File.ReadAllText(log);
            Assert.StartsWith("[I] blockpuzzle start", LogLines.Bare(text)); // the log of the first was not started afresh
        }
        finally
        {
            if (!first.HasExited) { first.Kill(); first.WaitForExit(); }
        }
        // The lock went with the process, however it ended: a new run takes the directory.
        var third = AppProcess.Run(Offline(dir, "--frames", "60"));
        Assert.True(third.ExitCode == 0, third.StdErr);
    }

    /// <summary>
    /// Makes a file unwritable for the processes of this user: its permissions, or (for a user whom permissions do
    /// not stop) the immutable attribute. Fails the test where neither works.
    /// </summary>
    sealed class ReadOnlyFile : IDisposable
    {
        readonly string _file;
        bool _immutable, _done;

        ReadOnlyFile(string file) { _file = file; }

        public static ReadOnlyFile Make(string file)
        {
            var r = new ReadOnlyFile(file);
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            if (Writable(file))
            {
                using var p = Process.Start(new ProcessStartInfo("chattr", $"+i \"{file}\"") { UseShellExecute = false, RedirectStandardError = true })!;
                p.WaitForExit();
                r._immutable = p.ExitCode == 0;
            }
            Assert.False(Writable(file), "cannot make a file read-only on this machine");
            return r;
        }

        static bool Writable(string file)
        {
            try { using var _ = new FileStream(file, FileMode.Open, FileAccess.ReadWrite); return true; }
            catch (UnauthorizedAccessException) { return false; }
            catch (IOException) { return false; }
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (_immutable) Process.Start("chattr", $"-i \"{_file}\"")!.WaitForExit();
            File.SetUnixFileMode(_file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
