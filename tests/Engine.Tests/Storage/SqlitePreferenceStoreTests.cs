/*
 * Checks SqlitePreferenceStore against real database files. A test usually opens a store through
 * Open, writes, disposes it and opens a second one on the same folder, so what it asserts came
 * from disk and not from the first store's memory. The batch test needs to see the disk while the
 * store is still open, and reads it through InFile's separate connection. The crash test starts
 * this same assembly as a child process, where PreferenceWriterChild writes until it is killed.
 * The last test compares the version counters and the Durable event of the SQLite, journaling and
 * in-memory stores through IPreferenceStore.
 */
using System.Diagnostics;

namespace BlockPuzzle.Engine.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own folder
    /// and can run beside others without sharing a database.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so a missing folder or a file still in use does not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Repeated calls within one test reach the same database, which is what makes closing and
    /// reopening a test of persistence.
    /// </summary>
    SqlitePreferenceStore Open() => new(_dir);

    [Fact]
    public void ValuesSurviveReopeningExactly()
    {
        // Index 4 (the value 3) is the one overwritten with 42 below; the others cover zero, the
        // sign and both ends of the range.
        var ints = new[] { 0, -1, int.MaxValue, int.MinValue, 3 };
        // 1e-38f lies below the smallest normal float, so it shows whether subnormals keep their
        // bits. NaN can be compared here because Assert.Equal uses float.Equals, under which NaN
        // equals NaN, unlike the == operator.
        var floats = new[] { 0f, -0.5f, 1e-38f, float.MaxValue, float.PositiveInfinity, float.NegativeInfinity, float.NaN, 0.1f };
        // The quoted text would break or alter a statement built by joining strings, so reading it
        // back unchanged shows that values are handled as data.
        var strings = new[] { "", "plain", "2024/5/6", "红包 ✓", "it's \"quoted\"'); DROP TABLE prefs; --", "line\nbreak", new string('x', 10_000) };
        using (var s = Open())
        {
            for (int i = 0; i < ints.Length; i++) s.SetInt("i" + i, ints[i]);
            for (int i = 0; i < floats.Length; i++) s.SetFloat("f" + i, floats[i]);
            for (int i = 0; i < strings.Length; i++) s.SetString("s" + i, strings[i]);
            // Storing null keeps the key: the asserts after reopening expect it to be present and
            // to read as an empty string, not as missing.
            s.SetString("null", null);
            s.SetInt("i4", 42); // overwrite
        }
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.db")));
        using var r = Open();
        // Brings the expected array in line with the overwrite, so the loop below also proves that
        // the later of two writes to one key wins.
        ints[4] = 42;
        for (int i = 0; i < ints.Length; i++) { Assert.True(r.TryGetInt("i" + i, out var v)); Assert.Equal(ints[i], v); }
        for (int i = 0; i < floats.Length; i++) { Assert.True(r.TryGetFloat("f" + i, out var v)); Assert.Equal(floats[i], v); }
        for (int i = 0; i < strings.Length; i++) { Assert.True(r.TryGetString("s" + i, out var v)); Assert.Equal(strings[i], v); }
        Assert.True(r.TryGetString("null", out var empty));
        Assert.Equal("", empty);
        Assert.False(r.HasKey("missing"));
        Assert.False(r.TryGetInt("missing", out _));
    }

    [Fact]
    public void AKeyStoredAsOneTypeIsAbsentUnderAnother()
    {
        using (var s = Open())
        {
            s.SetInt("best_score", 120);
            s.SetFloat("volume", 0.5f);
            s.SetString("newUserCreateTime", "5/6/2024");
            s.SetInt("changes", 1);
            // Writing a key again under another type must replace the old entry; if both were
            // kept, TryGetInt would still find the 1 after reopening.
            s.SetString("changes", "now a string");
        }
        using var r = Open();
        Assert.False(r.TryGetFloat("best_score", out _));
        Assert.False(r.TryGetString("best_score", out _));
        Assert.False(r.TryGetInt("volume", out _));
        Assert.False(r.TryGetInt("newUserCreateTime", out _));
        Assert.False(r.TryGetInt("changes", out _));
        Assert.True(r.TryGetString("changes", out var c));
        Assert.Equal("now a string", c);
        // HasKey ignores the type: the key exists although the float and string reads above
        // reported it absent.
        Assert.True(r.HasKey("best_score"));

        // Through the facade a mismatch reads as the caller's default.
        var previous = Preferences.Store;
        // Preferences.Store is static, so the previous store has to come back even when an assert
        // throws. The finally block runs before r is disposed at the end of the method, so the
        // facade is not left holding a closed store.
        try
        {
            Preferences.Store = r;
            Assert.Equal(7f, Preferences.GetFloat("best_score", 7f));
            Assert.Equal("d", Preferences.GetString("best_score", "d"));
            Assert.Equal(120, Preferences.GetInt("best_score", 7));
        }
        finally { Preferences.Store = previous; }
    }

    [Fact]
    public void DeletionsPersist()
    {
        using (var s = Open())
        {
            s.SetInt("a", 1);
            s.SetInt("b", 2);
            s.SetString("c", "3");
            s.DeleteKey("a");
            // Deleting a key that does not exist must pass quietly.
            s.DeleteKey("never there");
            Assert.False(s.HasKey("a"));
        }
        using (var s = Open())
        {
            Assert.False(s.HasKey("a"));
            Assert.True(s.HasKey("b"));
            // The order matters on disk too: "after" is written once everything is cleared and
            // must survive, while "b" and "c", stored in the earlier session, must be gone on the
            // next opening.
            s.DeleteAll();
            Assert.False(s.HasKey("b"));
            s.SetInt("after", 9);
        }
        using var r = Open();
        Assert.False(r.HasKey("b"));
        Assert.False(r.HasKey("c"));
        Assert.True(r.TryGetInt("after", out var after));
        Assert.Equal(9, after);
    }

    [Fact]
    public void ConcurrentWritersLoseNothing()
    {
        const int threads = 8, perThread = 150;
        using (var s = Open())
        {
            // Holds the threads until all eight have arrived, so that their writes really overlap
            // instead of running one thread after another.
            var start = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                for (int i = 0; i < perThread; i++)
                {
                    s.SetInt($"t{t}.{i}", i);
                    s.SetString("shared", $"{t}.{i}");
                    // A thread must see its own write at once, whatever the other threads are
                    // doing and whether or not the write has reached the file.
                    Assert.True(s.TryGetInt($"t{t}.{i}", out var back));
                    Assert.Equal(i, back);
                    // Removes i = 0, 10, … 140, which is 15 of each thread's 150 keys, so lost
                    // deletions show up as well as lost writes.
                    if (i % 10 == 0) s.DeleteKey($"t{t}.{i}");
                }
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
        }
        using var r = Open();
        for (int t = 0; t < threads; t++)
        for (int i = 0; i < perThread; i++)
        {
            bool present = r.TryGetInt($"t{t}.{i}", out var v);
            Assert.Equal(i % 10 != 0, present);
            if (present) Assert.Equal(i, v);
        }
        Assert.True(r.TryGetString("shared", out var shared));
        // Which thread wrote last is open, but the last write overall must be some thread's own
        // final one, hence the ending ".149" with any thread number before it.
        Assert.EndsWith("." + (perThread - 1), shared);
    }

    [Fact]
    public async Task AKilledProcessLeavesAPrefixOfItsWritesHoldingEveryDurableOne()
    {
        // The child is a managed assembly that needs the dotnet host to run it. If the tests run
        // under some other executable, dotnet is looked up by name instead.
        var host = Environment.ProcessPath;
        if (host == null || !Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) host = "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(PreferenceWriterChild).Assembly.Location);
        // Set for the child only. Loading the assembly there runs PreferenceWriterChild's module
        // initializer, which finds the variable and starts writing; in the test's own process it
        // returns at once.
        psi.Environment[PreferenceWriterChild.DirectoryVariable] = _dir;
        psi.Environment["DOTNET_EnableDiagnostics"] = "0"; // killed below: no diagnostic pipes left in the temporary root

        int lastReported = -1;
        long durable = 0;
        using (var child = Process.Start(psi)!)
        {
            try
            {
                // If the writer goes silent, the pending read is cancelled after 60 seconds and
                // the exception passes through the finally block, so the child is still killed.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                string line;
                // Past 300 writes and until the writer has committed some: the kill then lands among commits.
                while ((lastReported < 300 || durable < 100) && (line = await child.StandardOutput.ReadLineAsync(timeout.Token)) != null)
                {
                    // A line holds the round and the durable version, for instance "300 412":
                    // rounds 0 to 300 made 602 writes, of which 412 were committed when the line
                    // was printed.
                    var parts = line.Split(' ');
                    lastReported = int.Parse(parts[0]);
                    durable = Math.Max(durable, long.Parse(parts[1]));
                }
            }
            finally
            {
                child.Kill(); // SIGKILL: no disposing, no flushing
                child.WaitForExit();
            }
            // Checked after the kill, since reading the error stream to its end completes only
            // once the child has closed it.
            Assert.True(lastReported >= 300, "writer stopped early: " + await child.StandardError.ReadToEndAsync());
            // The writer exits with 3 when its own loop runs out, so this also proves that the
            // kill is what ended it.
            Assert.Equal(137, child.ExitCode); // 128 + SIGKILL
        }

        // Each round i writes n<i> = i, then last = i: a prefix of those writes is n0 … n<k>, last = k, perhaps n<k+1>.
        using var r = Open();
        Assert.True(r.TryGetString("last", out var lastText));
        int k = int.Parse(lastText);
        for (int i = 0; i <= k; i++)
        {
            Assert.True(r.TryGetInt("n" + i, out var v), $"write n{i} is missing before last = {k}");
            Assert.Equal(i, v);
        }
        // With last = k, the write of n<k+1> may have been saved, but n<k+2> comes after last =
        // k+1. Finding it would mean a later write was kept while an earlier one was lost.
        Assert.False(r.HasKey("n" + (k + 2)), $"n{k + 2} is there but last = {k}: not a prefix");
        // Counts writes, not rows, because each overwrite of "last" has its own version. For k =
        // 305 that is 306 number writes and 306 writes of "last", 612 in all, or 613 if n306 is
        // there too.
        long inFile = 2L * (k + 1) + (r.HasKey("n" + (k + 1)) ? 1 : 0);
        Assert.True(inFile >= durable, $"the file holds {inFile} writes, but {durable} were reported durable");
    }

    [Fact]
    public void AClosedStoreRefusesCalls()
    {
        var s = Open();
        s.Dispose();
        // A second Dispose must be harmless, while any use after the first must throw.
        s.Dispose();
        Assert.Throws<ObjectDisposedException>(() => s.SetInt("a", 1));
        Assert.Throws<ObjectDisposedException>(() => s.HasKey("a"));
        // A file name that leads out of the given folder is refused by the constructor.
        Assert.Throws<ArgumentException>(() => new SqlitePreferenceStore(_dir, "../elsewhere.db"));
    }

    // What another connection finds committed in the file.
    string InFile(string key)
    {
        // Without pooling the connection really closes at the end of the method, so it does not
        // keep the file open when the folder is deleted.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_dir, SqlitePreferenceStore.DefaultFileName), Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        // No row gives null, which is how the tests recognise a missing key. Integers come back as
        // text, so 10 is compared as "10".
        return cmd.ExecuteScalar()?.ToString();
    }

    [Fact]
    public void ABatchsWritesReachTheFileTogetherAfterItsOutermostScopeEnds()
    {
        using var s = Open();
        // The Durable handler runs on the store's writer thread, so each access to the list takes
        // the lock.
        var durable = new List<long>();
        s.Durable += v => { lock (durable) durable.Add(v); };
        s.SetInt("before", 1);
        // Puts write 1 on disk before the batch opens, so the deletion inside the batch has a
        // committed value that must stay visible in the file until the end.
        Assert.True(s.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal("1", InFile("before"));
        var outer = s.Batch();
        s.SetInt("score", 10);
        s.SetString("SavedGame", "{}");
        // Ending this inner scope must not commit anything; only the outer one releases the
        // writes. The deletion is write 4.
        using (s.Batch()) s.DeleteKey("before");
        // Another thread's write while it is open waits for its end too.
        var other = new Thread(() =>
        {
            s.SetInt("theirs", 2);
            Assert.False(s.Flush(TimeSpan.FromMilliseconds(300)), "a write reached the file while a batch was open");
        });
        other.Start();
        other.Join();
        // Read at once from memory, not yet in the file, not even after the inner scope.
        Assert.True(s.TryGetInt("score", out var score) && score == 10);
        Assert.False(s.HasKey("before"));
        Assert.Null(InFile("score"));
        Assert.Null(InFile("theirs"));
        Assert.Equal("1", InFile("before"));
        // The batch is closed by this same thread further down, so waiting here could not succeed;
        // Flush has to give up and return false.
        Assert.False(s.Flush(TimeSpan.FromSeconds(1)), "the batch's own thread cannot wait for it");

        outer.Dispose();
        outer.Dispose(); // a second dispose ends nothing more
        Assert.True(s.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal("10", InFile("score"));
        Assert.Equal("{}", InFile("SavedGame"));
        Assert.Equal("2", InFile("theirs"));
        Assert.Null(InFile("before"));
        Assert.Equal(0, s.UnsavedChanges);
        Assert.Equal(s.Version, s.DurableVersion);
        // The event follows the commit on the writer's thread: it may come a moment after the flush returned.
        for (var until = DateTime.UtcNow.AddSeconds(10); DateTime.UtcNow < until; Thread.Sleep(5))
            lock (durable) if (durable.Count > 0 && durable[^1] == s.Version) break;
        // The versions are before = 1, score = 2, SavedGame = 3, the deletion = 4 and theirs = 5.
        // A commit reported at 2, 3 or 4 would have split the batch.
        lock (durable)
        {
            // No commit ended inside the batch (writes 2 to 5) and the numbers only grow.
            Assert.DoesNotContain(durable, v => v > 1 && v < 5);
            Assert.Equal(durable.OrderBy(v => v), durable);
            Assert.Equal(s.Version, durable[^1]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThroughTheirCommonFaceTheStoresTellHowFarTheDiskHasGot(bool journaled)
    {
        // Declared first and therefore disposed last, after the journaling store that wraps it.
        // When the case is not journaled, both variables hold one store, which is then disposed
        // twice.
        using var sqlite = Open();
        using IPreferenceStore store = journaled ? new JournalingPreferenceStore(sqlite, Path.Combine(_dir, "journal")) : sqlite;
        long reached = 0;
        using var durable = new ManualResetEventSlim();
        store.Durable += v =>
        {
            // Written on the thread that raises the event and read by the test's thread, so the
            // 64-bit value goes through Interlocked. It is stored before the signal, so the
            // waiting test finds it.
            Interlocked.Exchange(ref reached, v);
            durable.Set();
        };
        store.SetString("secret", "x");
        long write = store.Version;
        // The journaling store must number its writes as the wrapped store does, or a caller could
        // not compare a version with what Durable reports.
        Assert.Equal(sqlite.Version, write);
        Assert.True(write > 0);
        Assert.True(durable.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(Interlocked.Read(ref reached) >= write);
        Assert.True(store.DurableVersion >= write);

        // A store that keeps nothing on disk has nothing to wait for.
        IPreferenceStore memory = new MemoryPreferenceStore();
        // With no disk to wait for, the write must count as durable at once; otherwise code that
        // waits for DurableVersion to reach Version would hang on this store.
        memory.SetString("secret", "x");
        Assert.True(memory.DurableVersion >= memory.Version);
    }
}
