using Microsoft.Data.Sqlite;

namespace BlockPuzzle.Engine.Tests.Storage;

/// <summary>Writes the file refuses (its lock held elsewhere, a full disk): never an exception, nothing lost once it accepts them.</summary>
[Collection("World")] // reads the shared log
public sealed class PreferenceWriteFailureTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-fail-" + Guid.NewGuid().ToString("N"));

    public PreferenceWriteFailureTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ResetHooks();
        Log.KeepRecent = true;
    }

    public void Dispose()
    {
        Log.KeepRecent = false;
        Log.ResetHooks();
        // Pooled connections can keep the file open after they are disposed, which may stop the
        // directory from being deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    string DbFile => Path.Combine(_dir, SqlitePreferenceStore.DefaultFileName);

    SqliteConnection Connect()
    {
        // Without pooling, disposing the connection really closes it and gives up any lock it
        // holds.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbFile, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static TheoryData<string, string> Obstacles => new()
    {
        // Another process (here: another connection) holds the write lock.
        { "locked", "database is locked" },
        // The disk is full: the file may not grow by a single page.
        { "full", "full" },
    };

    /// <summary>Makes the store's commits fail in one way; the returned action lets them succeed again.</summary>
    Action Apply(string obstacle, SqlitePreferenceStore store)
    {
        switch (obstacle)
        {
            case "locked":
            {
                // Stays open after this method returns. The returned action owns it and has to be
                // called to release the lock.
                var other = Connect();
                // IMMEDIATE takes the write lock at once; a plain BEGIN would take none before its
                // first statement.
                Exec(other, "BEGIN IMMEDIATE;");
                return () => { Exec(other, "ROLLBACK;"); other.Dispose(); };
            }
            case "full":
            {
                // The page limit belongs to a connection and not to the file, so it must be set
                // and lifted on the store's own.
                using (var cmd = store.Connection.CreateCommand())
                {
                    cmd.CommandText = "PRAGMA page_count;";
                    long pages = (long)cmd.ExecuteScalar()!;
                    // With the limit at the present size, existing pages can still take small
                    // changes, but no new page can be added.
                    cmd.CommandText = $"PRAGMA max_page_count = {pages};";
                    cmd.ExecuteNonQuery();
                }
                return () =>
                {
                    using var cmd = store.Connection.CreateCommand();
                    // A limit far above the file's size lets it grow again.
                    cmd.CommandText = "PRAGMA max_page_count = 1073741823;";
                    cmd.ExecuteNonQuery();
                };
            }
            default: throw new ArgumentException(obstacle);
        }
    }

    static void WaitUntil(Func<bool> condition, string what)
    {
        // The retry runs at a time the test does not control, so the condition is polled every 20
        // ms for up to 20 seconds. A condition that already holds returns without looking at the
        // clock.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting until " + what);
            Thread.Sleep(20);
        }
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void ARefusedWriteIsKeptInMemoryLoggedOnceAndSavedWhenTheFileAcceptsIt(string obstacle, string logged)
    {
        var store = new SqlitePreferenceStore(_dir);
        store.SetInt("best_score", 9560);
        store.SetString("untouched", "kept");
        Assert.True(store.Flush(TimeSpan.FromSeconds(5))); // the writer is idle before the file is touched
        var clear = Apply(obstacle, store);
        try
        {
            // Big values, so that a full disk really refuses them.
            for (int i = 0; i < 20; i++)
            {
                store.SetInt("best_score", 10000 + i);
                store.SetString("note" + i, new string((char)('a' + i), 20_000));
            }
            store.DeleteKey("untouched");

            Assert.True(store.TryGetInt("best_score", out var best));
            Assert.Equal(10019, best);
            Assert.False(store.HasKey("untouched"));
            // The writer finds the file refusing them and says so once.
            WaitUntil(() => Log.Recent.Any(r => r.Kind == LogKind.Error && r.Message.StartsWith("preferences: cannot write prefs.db")), "the refusal is logged");
            Thread.Sleep(300); // a few retries, which must not log again
            Assert.True(store.UnsavedChanges > 0, "nothing was left unsaved");
            var errors = Log.Recent.Where(r => r.Kind == LogKind.Error && r.Message.StartsWith("preferences: cannot write prefs.db")).ToList();
            Assert.True(errors.Count == 1, "expected one failure line, got: " + string.Join(" | ", errors.Select(e => e.Message)));
            Assert.Contains(logged, errors[0].Message);
        }
        finally { clear(); }

        // The retry writes everything without another call.
        WaitUntil(() => store.UnsavedChanges == 0, "the unsaved changes are written");
        // Logged by the writer just after that commit.
        WaitUntil(() => Log.Recent.Any(r => r.Kind == LogKind.Info && r.Message.Contains("accepts writes again")), "the recovery is logged");
        store.SetInt("after", 1); // and writes reach the file again
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));

        // Read by another connection, the way the next run reads them.
        using (var c = Connect())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT value FROM prefs WHERE key = 'best_score';";
            Assert.Equal(10019L, cmd.ExecuteScalar());
        }
        store.Dispose();
        using var again = new SqlitePreferenceStore(_dir);
        Assert.True(again.TryGetInt("best_score", out var b) && b == 10019);
        Assert.True(again.TryGetString("note19", out var n) && n.Length == 20_000);
        Assert.False(again.HasKey("untouched"));
        Assert.True(again.HasKey("after"));
    }

    [Fact]
    public void ChangesStillRefusedAtCloseAreLoggedAsLostAndEarlierOnesAreIntact()
    {
        var store = new SqlitePreferenceStore(_dir);
        store.SetInt("saved", 1);
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        using (var other = Connect())
        {
            Exec(other, "BEGIN IMMEDIATE;");
            store.SetInt("unsaved", 2);
            store.Dispose(); // waits a little for the lock, then gives up
            Exec(other, "ROLLBACK;");
        }
        Assert.Contains(Log.Recent, r => r.Kind == LogKind.Error && r.Message.Contains("1 change(s) could not be written"));
        using var again = new SqlitePreferenceStore(_dir);
        Assert.True(again.HasKey("saved"));
        Assert.False(again.HasKey("unsaved"));
    }

    [Fact]
    public void AWriteFromAnotherThreadDuringAnOutageIsSavedWithTheRest()
    {
        // Using variables are disposed in reverse order, so if the test fails early the other
        // connection drops its lock before the store closes.
        using var store = new SqlitePreferenceStore(_dir);
        using var other = Connect();
        Exec(other, "BEGIN IMMEDIATE;");
        store.SetInt("main", 1);
        var t = new Thread(() => { for (int i = 0; i < 50; i++) store.SetInt("worker" + i, i); });
        t.Start();
        // Joining fixes the order: all 50 worker writes are made before DeleteAll, so none of them
        // may survive it.
        t.Join();
        // Has to cover the 51 values set during the outage as well as rows in the file; only the
        // write after it remains.
        store.DeleteAll();
        store.SetInt("afterAll", 7);
        Exec(other, "ROLLBACK;");
        WaitUntil(() => store.UnsavedChanges == 0, "the unsaved changes are written");
        using var c = Connect();
        using var cmd = c.CreateCommand();
        // Joins all keys into one string, so any row that should be gone would show up beside
        // "afterAll".
        cmd.CommandText = "SELECT group_concat(key) FROM prefs;";
        Assert.Equal("afterAll", cmd.ExecuteScalar());
    }
}
