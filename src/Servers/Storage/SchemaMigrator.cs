using System.Data.Common;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// Applies a component's migrations: the versions it already has are in <c>schema_versions</c>; the missing ones
/// run in order, all in one transaction with the new version, so a failed step leaves the schema as it was.
/// A database newer than this build is refused rather than written by code that does not know it.
/// </summary>
internal static class SchemaMigrator
{
    public static void Apply(Database db, string component, IReadOnlyList<Migration> migrations, ILogger log)
    {
        for (int i = 0; i < migrations.Count; i++)
        {
            if (migrations[i].Version != i + 1)
                throw new ArgumentException($"migrations of {component} must be numbered 1, 2, … in order");
        }
        int newest = migrations.Count;
        using var session = db.OpenSession();
        try
        {
            using var tx = db.BeginWrite(session);
            session.Transaction = tx;
            db.LockForMigration(session);
            session.Sql("CREATE TABLE IF NOT EXISTS schema_versions (component TEXT PRIMARY KEY, version BIGINT NOT NULL, applied_at BIGINT NOT NULL)")
                .ExecuteNonQuery();
            long current = session.Sql("SELECT version FROM schema_versions WHERE component = @c").Bind("@c", component).ScalarInt64() ?? 0;
            if (current > newest)
                throw new StorageException($"the database's {component} schema is version {current}; this build knows versions up to {newest}");
            for (int v = (int)current + 1; v <= newest; v++)
            {
                var m = migrations[v - 1];
                using var step = session.Connection.CreateCommand();
                step.Transaction = tx;
                step.CommandText = m.SqlFor(db.Provider);
                step.ExecuteNonQuery();
                log.LogInformation("storage: {Component} schema {Version}: {Description}", component, v, m.Description);
            }
            if (newest > current)
            {
                session.Sql("INSERT INTO schema_versions (component, version, applied_at) VALUES (@c, @v, @t) " +
                            "ON CONFLICT (component) DO UPDATE SET version = excluded.version, applied_at = excluded.applied_at")
                    .Bind("@c", component).Bind("@v", (long)newest).Bind("@t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())
                    .ExecuteNonQuery();
            }
            tx.Commit();
            session.Transaction = null;
        }
        catch (DbException e)
        {
            throw new StorageException($"cannot bring the {component} schema up to date ({db.Description}): {e.Message}", e);
        }
    }
}
