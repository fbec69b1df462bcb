using System.Globalization;
using Microsoft.Data.Sqlite;

namespace BlockPuzzle.Engine;

/// <summary>
/// Preferences in one SQLite file in the data directory. Each key holds one value with its type; asking for it
/// under another type finds nothing. Every write is committed (WAL, synchronous=FULL) before the call returns, so
/// it survives the process being killed and the machine losing power. One connection behind a lock serves all
/// threads; reads come from an in-memory copy loaded at open and kept in step with each committed write.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    /// <summary>The file name used in the data directory unless another is given.</summary>
    public const string DefaultFileName = "prefs.db";

    enum Kind : long { Int = 1, Float = 2, String = 3 }

    readonly object _gate = new();
    readonly SqliteConnection _db;
    readonly SqliteCommand _upsert, _delete, _deleteAll;
    readonly SqliteParameter _upKey, _upType, _upValue, _delKey;
    readonly Dictionary<string, (Kind Kind, object Value)> _cache = new(StringComparer.Ordinal);
    bool _disposed;

    /// <summary>Opens (creating when needed) the store file in the directory.</summary>
    public SqlitePreferenceStore(string dataDirectory, string fileName = DefaultFileName)
        : this(dataDirectory, fileName, synchronous: "FULL") { }

    internal SqlitePreferenceStore(string dataDirectory, string fileName, string synchronous)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName != Path.GetFileName(fileName)) throw new ArgumentException("a file name, not a path", nameof(fileName));
        Directory.CreateDirectory(dataDirectory);
        FilePath = Path.GetFullPath(Path.Combine(dataDirectory, fileName));

        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose.
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString();
        _db = new SqliteConnection(cs);
        try
        {
            _db.Open();
            Exec("PRAGMA journal_mode=WAL;");
            Exec($"PRAGMA synchronous={synchronous};");
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;");
            Load();

            _upsert = _db.CreateCommand();
            _upsert.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
            _upKey = _upsert.Parameters.Add("$k", SqliteType.Text);
            _upType = _upsert.Parameters.Add("$t", SqliteType.Integer);
            _upValue = _upsert.Parameters.Add("$v", SqliteType.Blob);
            _upsert.Prepare();

            _delete = _db.CreateCommand();
            _delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
            _delKey = _delete.Parameters.Add("$k", SqliteType.Text);
            _delete.Prepare();

            _deleteAll = _db.CreateCommand();
            _deleteAll.CommandText = "DELETE FROM prefs;";
            _deleteAll.Prepare();
        }
        catch
        {
            _db.Dispose();
            throw;
        }
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    void Load()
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
                    if (l >= int.MinValue && l <= int.MaxValue) _cache[key] = (kind, (int)l);
                    break;
                // SQLite keeps NaN as NULL.
                case Kind.Float:
                    _cache[key] = (kind, isNull ? float.NaN : (float)r.GetDouble(2));
                    break;
                case Kind.String:
                    _cache[key] = (kind, isNull ? "" : r.GetString(2));
                    break;
                // A row of a type this version does not know is left alone.
            }
        }
    }

    public bool TryGetInt(string key, out int value)
    {
        if (TryGet(key, Kind.Int, out var o)) { value = (int)o; return true; }
        value = 0;
        return false;
    }

    public bool TryGetFloat(string key, out float value)
    {
        if (TryGet(key, Kind.Float, out var o)) { value = (float)o; return true; }
        value = 0;
        return false;
    }

    public bool TryGetString(string key, out string value)
    {
        if (TryGet(key, Kind.String, out var o)) { value = (string)o; return true; }
        value = null;
        return false;
    }

    bool TryGet(string key, Kind kind, out object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            CheckOpen();
            if (_cache.TryGetValue(key, out var e) && e.Kind == kind) { value = e.Value; return true; }
        }
        value = null;
        return false;
    }

    public void SetInt(string key, int value) => Write(key, Kind.Int, value, (long)value);

    public void SetFloat(string key, float value) => Write(key, Kind.Float, value, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value)
    {
        value ??= "";
        Write(key, Kind.String, value, value);
    }

    void Write(string key, Kind kind, object cached, object stored)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            CheckOpen();
            _upKey.Value = key;
            _upType.Value = (long)kind;
            _upValue.SqliteType = kind switch { Kind.Int => SqliteType.Integer, Kind.Float => SqliteType.Real, _ => SqliteType.Text };
            _upValue.Value = stored;
            // Autocommit: the statement is its own transaction, committed and synced before it returns.
            _upsert.ExecuteNonQuery();
            // Only a committed value becomes visible to readers.
            _cache[key] = (kind, cached);
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            CheckOpen();
            return _cache.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            CheckOpen();
            _delKey.Value = key;
            _delete.ExecuteNonQuery();
            _cache.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            CheckOpen();
            _deleteAll.ExecuteNonQuery();
            _cache.Clear();
        }
    }

    void CheckOpen() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>Closes the file; the last connection's close folds the write-ahead log back into it.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _upsert?.Dispose();
            _delete?.Dispose();
            _deleteAll?.Dispose();
            _db.Dispose();
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"SqlitePreferenceStore({FilePath}, {_cache.Count} keys)");
}
