namespace BlockPuzzle.Servers.Storage;

/// <summary>Where the servers keep their data and how the writer batches it.</summary>
public sealed class DatabaseOptions
{
    /// <summary>File name of the SQLite database inside the servers' folder of the data directory.</summary>
    public const string SqliteFileName = "servers.db";

    /// <summary>Folder of the SQLite file (and of the other server files); used when no connection string is given.</summary>
    public string Directory { get; set; }

    /// <summary>A PostgreSQL connection string; when set, PostgreSQL is used instead of the SQLite file.</summary>
    public string PostgresConnectionString { get; set; }

    /// <summary>Most writes committed in one transaction.</summary>
    public int BatchLimit { get; set; } = 512;

    /// <summary>Writes waiting per writer before new ones are refused (the caller answers 503).</summary>
    public int QueueCapacity { get; set; } = 20_000;

    /// <summary>
    /// Writers working in parallel on PostgreSQL, each with its own connection; a given key always goes to the
    /// same writer, so one player's writes keep their order. SQLite has a single writer whatever this says.
    /// </summary>
    public int PostgresWriters { get; set; } = 8;

    /// <summary>Told of every committed batch: its writes and the commit's time (the servers' metrics).</summary>
    public Action<int, TimeSpan> BatchCommitted { get; set; }

    public DatabaseProvider Provider =>
        string.IsNullOrWhiteSpace(PostgresConnectionString) ? DatabaseProvider.Sqlite : DatabaseProvider.Postgres;
}
