namespace BlockPuzzle.Servers.Storage;

/// <summary>Which database engine holds the servers' data.</summary>
public enum DatabaseProvider
{
    /// <summary>A file in the data directory (the default).</summary>
    Sqlite,

    /// <summary>A PostgreSQL server, shared by every server process behind a load balancer.</summary>
    Postgres,
}
