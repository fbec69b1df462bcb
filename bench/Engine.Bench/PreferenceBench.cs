using BenchmarkDotNet.Attributes;
using BlockPuzzle.Engine;
using Microsoft.Data.Sqlite;

namespace BlockPuzzle.Engine.Bench;

/// <summary>
/// How long a preference write holds up its caller: committed and synced as usual; the first write after another
/// process took the file's write lock (it waits for the lock, then leaves the change to the retry); and the writes
/// that follow while the lock is still held (memory only).
/// </summary>
public class PreferenceBench
{
    string _dir;
    SqlitePreferenceStore _store;
    SqliteConnection _other;
    int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "prefs-bench-" + Guid.NewGuid().ToString("N"));
        _store = new SqlitePreferenceStore(_dir);
        _other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _store.FilePath, Pooling = false }.ToString());
        _other.Open();
        Log.Console = null; // one refusal line per outage would only clutter the report
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _other.Dispose();
        _store.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    void Lock(bool held)
    {
        using var cmd = _other.CreateCommand();
        cmd.CommandText = held ? "BEGIN IMMEDIATE;" : "ROLLBACK;";
        cmd.ExecuteNonQuery();
    }

    [Benchmark(Baseline = true)]
    public void Committed() => _store.SetInt("best_score", ++_n);

    [IterationSetup(Target = nameof(FirstWriteOnALockedFile))]
    public void LockAfterSaving()
    {
        _store.Flush(TimeSpan.FromSeconds(5));
        Lock(true);
    }

    [IterationCleanup(Target = nameof(FirstWriteOnALockedFile))]
    public void Unlock() => Lock(false);

    [Benchmark, InvocationCount(1)]
    public void FirstWriteOnALockedFile() => _store.SetInt("best_score", ++_n);

    [GlobalSetup(Target = nameof(WritesWhileTheFileStaysLocked))]
    public void SetupLocked()
    {
        Setup();
        Lock(true);
        _store.SetInt("best_score", 0); // the refusal that starts the outage
    }

    [GlobalCleanup(Target = nameof(WritesWhileTheFileStaysLocked))]
    public void CleanupLocked()
    {
        Lock(false);
        Cleanup();
    }

    [Benchmark]
    public void WritesWhileTheFileStaysLocked() => _store.SetInt("best_score", ++_n);
}
