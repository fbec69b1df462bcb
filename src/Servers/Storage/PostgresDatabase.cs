using System.Data;
using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// PostgreSQL, shared by every server process: each write transaction locks the rows it changes
/// (<c>SELECT … FOR UPDATE</c>), so two processes serving the same player take turns; commits wait for the
/// server's flush (<c>synchronous_commit</c> on).
/// </summary>
internal sealed class PostgresDatabase : Database
{
    // Any constant shared by every process of this code base; names the schema-change lock.
    const long MigrationLockId = 0x0B10C_9A55;

    readonly NpgsqlDataSource _source;
    readonly string _description;

    public PostgresDatabase(DatabaseOptions options, ILogger log) : base(options, log)
    {
        NpgsqlConnectionStringBuilder builder;
        try { builder = new NpgsqlConnectionStringBuilder(options.PostgresConnectionString); }
        catch (ArgumentException e) { throw new StorageException("the PostgreSQL connection string is not valid: " + e.Message, e); }
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64; // the same few statements, prepared per connection
        _description = $"postgresql {builder.Host}:{builder.Port}/{builder.Database}";
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override DatabaseProvider Provider => DatabaseProvider.Postgres;
    public override string Description => _description;

    protected override DbConnection OpenConnection()
    {
        var c = _source.OpenConnection();
        try
        {
            // A reply confirms a write only once it is on the server's disk, whatever the server's default says.
            using var set = c.CreateCommand();
            set.CommandText = "SET synchronous_commit TO on";
            set.ExecuteNonQuery();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    internal override DbTransaction BeginWrite(SqlSession session) =>
        ((NpgsqlConnection)session.Connection).BeginTransaction(IsolationLevel.ReadCommitted);

    internal override void LockForMigration(SqlSession session) =>
        session.Sql("SELECT pg_advisory_xact_lock(@id)").Bind("@id", MigrationLockId).ExecuteNonQuery();

    // Deadlock victim, serialisation failure, lock not available.
    internal override bool IsRetryable(Exception e) =>
        e is PostgresException p && p.SqlState is "40P01" or "40001" or "55P03";

    // Connection lost, out of resources (disk full), shut down by an operator, system error.
    internal override bool IsFatal(Exception e) => e switch
    {
        PostgresException p => p.SqlState.StartsWith("08") || p.SqlState.StartsWith("53") || p.SqlState.StartsWith("57") || p.SqlState.StartsWith("58"),
        NpgsqlException => true, // no answer from the server at all
        _ => false,
    };

    public override void DropIdleSessions()
    {
        base.DropIdleSessions();
        _source.Clear();
    }

    public override void Dispose()
    {
        base.Dispose();
        _source.Dispose();
    }
}
