namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// One step of a component's schema, in the SQL of each provider. Versions of a component run from 1 upwards
/// without gaps; each runs once, in order, in the transaction that records it.
/// </summary>
public sealed record Migration(int Version, string Description, string Sqlite, string Postgres)
{
    /// <summary>The same SQL for both providers.</summary>
    public Migration(int version, string description, string sql) : this(version, description, sql, sql) { }

    public string SqlFor(DatabaseProvider provider) => provider == DatabaseProvider.Postgres ? Postgres : Sqlite;
}
