/*
 * Checks what OpenedPreferences.Open gives back when the stored file is no database, when it is
 * read-only, and when the directory path is really a file. The result's Saves, Warning and
 * MovedAside tell whether changes reach the disk and where a broken file went, and Log.Recent
 * shows what was reported. MakeReadOnly queues its reversals in _undo, and Dispose runs them
 * before it deletes the directory. The tests rely on Unix file modes and, for some users, on
 * chattr.
 */
using System.Diagnostics;
using System.Text;

namespace BlockPuzzle.Engine.Tests.Storage;

/// <summary>Opening the preferences of a data directory whose file is broken or cannot be written.</summary>
[Collection("World")] // reads the shared log
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class OpenedPreferencesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-open-" + Guid.NewGuid().ToString("N"));
    readonly List<Action> _undo = new();

    public OpenedPreferencesTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ResetHooks();
        Log.KeepRecent = true;
    }

    public void Dispose()
    {
        // Must precede the deletion: a file with the immutable attribute cannot be removed.
        foreach (var undo in _undo) undo();
        // The log is static, so its settings are put back for the tests that run next.
        Log.KeepRecent = false;
        Log.ResetHooks();
        // A directory that cannot be removed is left behind and does not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string DbFile => Path.Combine(_dir, SqlitePreferenceStore.DefaultFileName);

    /// <summary>
    /// The contents are the same in every run: even the "random" bytes come from a formula, for
    /// example 7919 % 251 = 138 at index 1. The damaged database is a 16-byte header plus 8176
    /// filler bytes, 8192 in all. The first value only labels a failed assertion.
    /// </summary>
    public static TheoryData<string, byte[]> NotADatabase => new()
    {
        { "random bytes", Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251)).ToArray() },
        { "a text file", Encoding.UTF8.GetBytes("best_score=10910\nlast=9560\n") },
        // A database's header with its pages overwritten.
        { "a damaged database", Encoding.ASCII.GetBytes("SQLite format 3\0").Concat(Enumerable.Repeat((byte)0xEE, 8176)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotADatabase))]
    public void AFileThatIsNotADatabaseIsMovedAsideAndAFreshStoreSaves(string what, byte[] content)
    {
        File.WriteAllBytes(DbFile, content);
        File.WriteAllBytes(DbFile + "-wal", new byte[] { 1, 2, 3 }); // its leftover log must not reach the fresh file

        var opened = OpenedPreferences.Open(_dir);
        Assert.True(opened.Saves, what);
        // The fresh store does save, so there is no warning to show; the incident appears only as
        // an error in the log.
        Assert.Null(opened.Warning);
        Assert.NotNull(opened.MovedAside);
        // The broken file is renamed with its bytes intact, so its content can still be examined.
        Assert.Equal(content, File.ReadAllBytes(opened.MovedAside));
        Assert.Matches(@"prefs\.db\.broken-\d{8}-\d{6}$", opened.MovedAside);
        var error = Assert.Single(Log.Recent, r => r.Kind == LogKind.Error && r.Message.StartsWith("preferences:"));
        Assert.Contains(Path.GetFileName(opened.MovedAside), error.Message);

        opened.Store.SetInt("best_score", 10910);
        // Closed before the second opening, so that the value is read back from the file.
        opened.Store.Dispose();
        // The next run opens the fresh file as it is.
        Log.ClearRecent();
        var next = OpenedPreferences.Open(_dir);
        using (next.Store)
        {
            Assert.True(next.Saves);
            Assert.Null(next.MovedAside);
            Assert.Equal(10910, Int(next.Store, "best_score"));
        }
        // The log was cleared before the second opening, so the error from the first does not
        // count here. The comparison needs LogKind to be ordered by severity.
        Assert.DoesNotContain(Log.Recent, r => r.Kind >= LogKind.Warning);
    }

    [Fact]
    public void AReadOnlyFileGivesItsValuesKeepsChangesInMemoryAndWarnsOnce()
    {
        using (var s = new SqlitePreferenceStore(_dir))
        {
            s.SetInt("best_score", 10910);
            s.SetString("userLabel", "UserA");
        }
        // Taken after the store is closed, so these are the finished bytes to compare with at the
        // end.
        var before = File.ReadAllBytes(DbFile);
        MakeReadOnly(DbFile);

        var opened = OpenedPreferences.Open(_dir);
        using (opened.Store)
        {
            Assert.False(opened.Saves);
            Assert.Equal("progress will not be saved", opened.Warning);
            var store = opened.Store;
            Assert.Equal(10910, Int(store, "best_score"));
            // Play goes on: writes read back, nothing throws.
            store.SetInt("best_score", 12000);
            store.SetString("userLabel", "UserB");
            store.DeleteKey("missing");
            Assert.Equal(12000, Int(store, "best_score"));
            Assert.True(store.TryGetString("userLabel", out var label) && label == "UserB");
        }
        // Collected after the store is disposed, so a second warning while closing would fail the
        // test too.
        var warnings = Log.Recent.Where(r => r.Kind >= LogKind.Warning).ToList();
        var warning = Assert.Single(warnings);
        Assert.Equal(LogKind.Warning, warning.Kind);
        Assert.Contains("progress will not be saved", warning.Message);
        // 12000 and "UserB" lived only in memory: the file is unchanged to the byte.
        Assert.Equal(before, File.ReadAllBytes(DbFile));
    }

    [Fact]
    public void ADirectoryWhereNoFileCanBeCreatedLeavesAnEmptyMemoryStore()
    {
        var notADirectory = Path.Combine(_dir, "file");
        // Nothing can be created beneath a plain file, so even a user whom permissions do not stop
        // gets this failure.
        File.WriteAllText(notADirectory, "");
        var opened = OpenedPreferences.Open(notADirectory);
        Assert.False(opened.Saves);
        Assert.IsType<MemoryPreferenceStore>(opened.Store);
        // With no stored values to read, the report is an error, where the read-only file gives a
        // warning.
        Assert.Contains(Log.Recent, r => r.Kind == LogKind.Error && r.Message.Contains("progress will not be saved"));
    }

    /// <summary>
    /// Turns a missing key into -1, a value these tests do not store, so the comparison fails with
    /// a readable number.
    /// </summary>
    static int Int(IPreferenceStore store, string key) => store.TryGetInt(key, out var v) ? v : -1;

    /// <summary>
    /// Makes the file unwritable for this process: its permissions, or (for a user whom permissions do not stop)
    /// the immutable attribute. Fails the test where neither works.
    /// </summary>
    void MakeReadOnly(string file)
    {
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        _undo.Add(() => File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite));
        // Tried by really opening the file, because a user such as root can write despite the
        // permissions just set.
        if (!Writable(file)) return;
        using (var p = Process.Start(new ProcessStartInfo("chattr", $"+i \"{file}\"") { UseShellExecute = false, RedirectStandardError = true })!)
        {
            p.WaitForExit();
            // Goes to the front of the list because the mode of an immutable file cannot be
            // changed: the attribute has to be lifted before the permissions are restored.
            if (p.ExitCode == 0) _undo.Insert(0, () => Process.Start("chattr", $"-i \"{file}\"")!.WaitForExit());
        }
        Assert.False(Writable(file), "cannot make a file read-only on this machine");
    }

    static bool Writable(string file)
    {
        // FileMode.Open neither creates nor truncates, so the probe leaves the content alone.
        // Denied access arrives as either of the two exceptions below.
        try { using var _ = new FileStream(file, FileMode.Open, FileAccess.ReadWrite); return true; }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return false; }
    }
}
