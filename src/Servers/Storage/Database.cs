using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// The servers' data-access layer: one database (an SQLite file by default, PostgreSQL when a connection string is
/// given), its schema migrated per component at start, writes through the group-committing
/// <see cref="Writes"/> queue and reads on pooled sessions. The same SQL serves both providers; where they
/// differ, <see cref="SqlSession"/> says how.
/// </summary>
public abstract class Database : IDisposable
{
    const int MaxIdleReaders = 32;

    readonly ConcurrentBag<SqlSession> _readers = new();
    int _disposed;

    protected Database(DatabaseOptions options, ILogger log)
    {
        Options = options;
        Log = log;
    }

    public abstract DatabaseProvider Provider { get; }

    /// <summary>What the database is, for logs: the file, or host and database name (never a password).</summary>
    public abstract string Description { get; }

    public DatabaseOptions Options { get; }
    protected ILogger Log { get; }

    /// <summary>The write queue (group commit).</summary>
    public WriteQueue Writes { get; private set; }

    /// <summary>Opens the database the options name and starts its writers.</summary>
    public static Database Open(DatabaseOptions options, ILogger log)
    {
        Database db = options.Provider == DatabaseProvider.Postgres ? new PostgresDatabase(options, log) : new SqliteDatabase(options, log);
        try
        {
            using (var probe = db.OpenSession()) { } // fail here, with a clear message, rather than at the first request
            int writers = db.Provider == DatabaseProvider.Postgres ? Math.Max(1, options.PostgresWriters) : 1;
            db.Writes = new WriteQueue(db, writers, options.BatchLimit, options.QueueCapacity, db.Provider == DatabaseProvider.Postgres, log);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Brings a component's tables to the newest of <paramref name="migrations"/> (see <see cref="Migration"/>).</summary>
    public void Migrate(string component, IReadOnlyList<Migration> migrations) => SchemaMigrator.Apply(this, component, migrations, Log);

    /// <summary>Runs a read on a pooled session, outside any write transaction; sees every committed write.</summary>
    public T Read<T>(Func<SqlSession, T> read)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) == 1, this);
        SqlSession session = null;
        bool healthy = false;
        try
        {
            if (!_readers.TryTake(out session)) session = OpenSession();
            var result = read(session);
            healthy = true;
            return result;
        }
        catch (DbException e)
        {
            healthy = session != null && session.IsOpen && !IsFatal(e);
            throw new StorageException("the database could not be read", e);
        }
        finally
        {
            if (session != null)
            {
                if (healthy && _readers.Count < MaxIdleReaders && Volatile.Read(ref _disposed) == 0) _readers.Add(session);
                else session.Dispose();
            }
        }
    }

    /// <summary>
    /// Closes the idle read sessions and connections (the readiness probe, after the database failed to answer): those
    /// of a restarted server are all broken, and each would fail one read before the next was tried.
    /// </summary>
    public virtual void DropIdleSessions()
    {
        while (_readers.TryTake(out var s)) s.Dispose();
    }

    /// <summary>A session of its own on a new connection (start-up work, tools); the caller disposes it.</summary>
    public SqlSession OpenSession()
    {
        try
        {
            return new SqlSession(Provider, OpenConnection());
        }
        catch (DbException e)
        {
            throw new StorageException($"cannot open the database ({Description}): {e.Message}", e);
        }
    }

    /// <summary>A new open connection, configured for durable writes.</summary>
    protected abstract DbConnection OpenConnection();

    /// <summary>Starts a write transaction that holds what it reads until it ends.</summary>
    internal abstract DbTransaction BeginWrite(SqlSession session);

    /// <summary>Serialises schema changes of concurrently starting processes (inside the migration transaction).</summary>
    internal abstract void LockForMigration(SqlSession session);

    /// <summary>Called by a writer after each commit, outside any transaction (SQLite rewinds its log here).</summary>
    internal virtual void AfterCommit(SqlSession writer) { }

    /// <summary>A lock wait or deadlock: the same transaction may succeed when run again.</summary>
    internal abstract bool IsRetryable(Exception e);

    /// <summary>The database itself failed (disk, connection): no single write is to blame.</summary>
    internal abstract bool IsFatal(Exception e);

    public virtual void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        Writes?.Dispose();
        while (_readers.TryTake(out var s)) s.Dispose();
    }
}
