using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// The servers' SQLite file: write-ahead log with a full flush at every commit (a commit that returned is on disk),
/// one writer, readers beside it.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    readonly string _connectionString;

    public SqliteDatabase(DatabaseOptions options, ILogger log) : base(options, log)
    {
        if (string.IsNullOrEmpty(options.Directory)) throw new StorageException("no folder for the database file");
        Directory.CreateDirectory(options.Directory);
        FilePath = Path.Combine(options.Directory, DatabaseOptions.SqliteFileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false, // sessions keep their connections; the pool would only hide their pragmas
            DefaultTimeout = 30,
        }.ToString();
    }

    public string FilePath { get; }
    public override DatabaseProvider Provider => DatabaseProvider.Sqlite;
    public override string Description => "sqlite " + FilePath;

    protected override DbConnection OpenConnection()
    {
        var c = new SqliteConnection(_connectionString);
        try
        {
            c.Open();
            using var pragmas = c.CreateCommand();
            pragmas.CommandText =
                "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; " +
                "PRAGMA busy_timeout=10000; PRAGMA cache_size=-16384; PRAGMA temp_store=MEMORY;";
            pragmas.ExecuteNonQuery();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    internal override DbTransaction BeginWrite(SqlSession session) =>
        ((SqliteConnection)session.Connection).BeginTransaction(deferred: false); // BEGIN IMMEDIATE: the write lock first

    internal override void LockForMigration(SqlSession session) { } // BEGIN IMMEDIATE already excludes other writers

    // SQLITE_BUSY (5) and SQLITE_LOCKED (6): another connection or process holds the lock beyond the busy time-out.
    internal override bool IsRetryable(Exception e) => e is SqliteException s && (s.SqliteErrorCode == 5 || s.SqliteErrorCode == 6);

    // I/O error, corrupt, full, cannot open, not a database.
    internal override bool IsFatal(Exception e) =>
        e is SqliteException s && s.SqliteErrorCode is 10 or 11 or 13 or 14 or 26;
}
