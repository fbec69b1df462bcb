using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace BlockPuzzle.Engine;

/// <summary>
/// The SQLite file behind <see cref="SqlitePreferenceStore"/>: the connection, its prepared statements, the rows read
/// at open and the commit of a set of changes in one transaction. Not safe from two threads at once; the store
/// serialises its calls.
/// </summary>
internal sealed class PreferenceFile : IDisposable
{
    /// <summary>The type column of a row; a key held under another kind reads as absent.</summary>
    internal enum Kind : long { Deleted = 0, Int = 1, Float = 2, String = 3 }

    /// <summary>One change to commit: the key's newest value (or its deletion) in the form the file stores.</summary>
    internal readonly record struct Row(string Key, Kind Kind, object? Stored);

    readonly SqliteConnection _db;
    readonly sqlite3 _handle;
    readonly sqlite3_stmt? _upsert, _delete, _deleteAll;

    /// <summary>Opens (creating when needed) the file; the rows it holds go into values.</summary>
    public PreferenceFile(string path, string synchronous, bool readOnly, Dictionary<string, (Kind Kind, object Value)> values)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
            // Opening happens before play; another program holding the lock for longer leaves the game on memory.
            DefaultTimeout = 3,
        }.ToString();
        _db = new SqliteConnection(cs);
        try
        {
            _db.Open();
            _handle = _db.Handle!;
            IsReadOnly = raw.sqlite3_db_readonly(_handle, "main") == 1;
            if (!IsReadOnly)
            {
                Exec("PRAGMA journal_mode=WAL;");
                Exec($"PRAGMA synchronous={synchronous};");
                Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;");
            }
            Load(values);
            if (IsReadOnly) return;
            _upsert = Prepare("INSERT INTO prefs (key, type, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;");
            _delete = Prepare("DELETE FROM prefs WHERE key = ?1;");
            _deleteAll = Prepare("DELETE FROM prefs;");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>True when the file could only be opened for reading.</summary>
    public bool IsReadOnly { get; }

    /// <summary>The connection (tests set limits on it).</summary>
    public SqliteConnection Connection => _db;

    void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(_handle, sql, out var stmt);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            throw new SqliteException(raw.sqlite3_errmsg(_handle).utf8_to_string(), rc);
        }
        return stmt;
    }

    void Load(Dictionary<string, (Kind Kind, object Value)> values)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var kind = (Kind)r.GetInt64(1);
            bool isNull = r.IsDBNull(2);
            switch (kind)
            {
                case Kind.Int when !isNull:
                    long l = r.GetInt64(2);
                    if (l >= int.MinValue && l <= int.MaxValue) values[key] = (kind, (int)l);
                    break;
                // SQLite keeps NaN as NULL.
                case Kind.Float:
                    values[key] = (kind, isNull ? float.NaN : (float)r.GetDouble(2));
                    break;
                case Kind.String:
                    values[key] = (kind, isNull ? "" : r.GetString(2));
                    break;
                // A row of a type this version does not know is left alone.
            }
        }
    }

    /// <summary>
    /// One transaction: every row deleted first when deleteAll, then the changes, waiting at most wait for the file's
    /// lock. Returns SQLITE_OK, or the failing result code with its message, everything rolled back.
    /// </summary>
    public int Commit(ReadOnlySpan<Row> changes, bool deleteAll, TimeSpan wait, out string? message)
    {
        message = null;
        raw.sqlite3_busy_timeout(_handle, (int)Math.Ceiling(wait.TotalMilliseconds));
        int rc = raw.sqlite3_exec(_handle, "BEGIN IMMEDIATE;");
        if (rc == raw.SQLITE_OK)
        {
            if (deleteAll) rc = Step(_deleteAll!);
            for (int i = 0; i < changes.Length && rc == raw.SQLITE_OK; i++)
            {
                var change = changes[i];
                if (change.Kind == Kind.Deleted)
                {
                    raw.sqlite3_bind_text(_delete, 1, change.Key);
                    rc = Step(_delete!);
                }
                else
                {
                    raw.sqlite3_bind_text(_upsert, 1, change.Key);
                    raw.sqlite3_bind_int64(_upsert, 2, (long)change.Kind);
                    switch (change.Stored)
                    {
                        case long l: raw.sqlite3_bind_int64(_upsert, 3, l); break;
                        case double d: raw.sqlite3_bind_double(_upsert, 3, d); break;
                        case string s: raw.sqlite3_bind_text(_upsert, 3, s); break;
                        default: raw.sqlite3_bind_null(_upsert, 3); break;
                    }
                    rc = Step(_upsert!);
                }
            }
            // The commit is where the write-ahead log is synced: a full disk can fail here too.
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_exec(_handle, "COMMIT;");
        }
        if (rc != raw.SQLITE_OK)
        {
            message = raw.sqlite3_errmsg(_handle).utf8_to_string();
            if (raw.sqlite3_get_autocommit(_handle) == 0) raw.sqlite3_exec(_handle, "ROLLBACK;");
        }
        return rc;
    }

    static int Step(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
        return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc;
    }

    /// <summary>Closes the file; the last connection's close folds the write-ahead log back into it.</summary>
    public void Dispose()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _db.Dispose();
    }
}
