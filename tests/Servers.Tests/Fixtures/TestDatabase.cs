using BlockPuzzle.Servers.Storage;
using Npgsql;

namespace BlockPuzzle.Servers.Tests.Fixtures;

/// <summary>
/// A database of its own for one test: a temporary folder for SQLite, a fresh schema of the test cluster for
/// PostgreSQL (named by BLOCKPUZZLE_TEST_PG). Without that variable the PostgreSQL tests are skipped, unless
/// BLOCKPUZZLE_TEST_REQUIRE_PG is set (as CI does), when they fail.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    public const string ConnectionVariable = "BLOCKPUZZLE_TEST_PG";
    public const string RequireVariable = "BLOCKPUZZLE_TEST_REQUIRE_PG";

    readonly string _adminConnection;
    readonly string _schema;

    TestDatabase(DatabaseProvider provider, string dataDir, string adminConnection, string schema, string connection)
    {
        Provider = provider;
        DataDir = dataDir;
        _adminConnection = adminConnection;
        _schema = schema;
        ConnectionString = connection;
    }

    public DatabaseProvider Provider { get; }

    /// <summary>The data directory handed to the servers (their files go in its "servers" folder).</summary>
    public string DataDir { get; }

    /// <summary>The PostgreSQL connection string (null for SQLite).</summary>
    public string ConnectionString { get; }

    public string ServersDir => Path.Combine(DataDir, ReferenceServerOptions.ServersFolder);

    public static TestDatabase Create(DatabaseProvider provider)
    {
        var dataDir = Directory.CreateTempSubdirectory("bp-servers-test-").FullName;
        if (provider == DatabaseProvider.Sqlite) return new TestDatabase(provider, dataDir, null, null, null);

        var admin = Environment.GetEnvironmentVariable(ConnectionVariable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            Directory.Delete(dataDir, true);
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RequireVariable)))
                throw new InvalidOperationException($"PostgreSQL is required ({RequireVariable}) but {ConnectionVariable} is not set");
            Skip.If(true, $"no PostgreSQL test cluster ({ConnectionVariable} not set)");
        }
        var schema = "t_" + Guid.NewGuid().ToString("N");
        using (var c = new NpgsqlConnection(admin))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE SCHEMA " + schema;
            cmd.ExecuteNonQuery();
        }
        var connection = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString;
        return new TestDatabase(provider, dataDir, admin, schema, connection);
    }

    /// <summary>Server options on this database, listening on a free loopback port.</summary>
    public ReferenceServerOptions ServerOptions() => new()
    {
        Url = "http://127.0.0.1:0",
        DataDir = DataDir,
        PostgresConnectionString = ConnectionString,
        RewardKey = TestAdNetwork.PublicKey,
    };

    /// <summary>Opens the database directly, beside any running server (checks and fixtures).</summary>
    public Database Open() => Database.Open(new DatabaseOptions { Directory = ServersDir, PostgresConnectionString = ConnectionString },
        Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    /// <summary>Every row of every table, as text (what a copy of the database would give away).</summary>
    public string DumpAllRows()
    {
        using var db = Open();
        return db.Read(s =>
        {
            var tables = new List<string>();
            var listSql = Provider == DatabaseProvider.Postgres
                ? "SELECT table_name FROM information_schema.tables WHERE table_schema = current_schema()"
                : "SELECT name FROM sqlite_master WHERE type = 'table'";
            using (var r = s.Sql(listSql).ExecuteReader())
                while (r.Read()) tables.Add(r.GetString(0));
            var text = new System.Text.StringBuilder();
            foreach (var t in tables)
            {
                using var r = s.Sql("SELECT * FROM " + t).ExecuteReader();
                while (r.Read())
                {
                    text.Append(t).Append(':');
                    for (int i = 0; i < r.FieldCount; i++)
                    {
                        var v = r.GetValue(i);
                        text.Append(' ').Append(v is byte[] b ? Convert.ToHexString(b) : v.ToString());
                    }
                    text.AppendLine();
                }
            }
            return text.ToString();
        });
    }

    public void Dispose()
    {
        if (_schema != null)
        {
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(_adminConnection);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DROP SCHEMA " + _schema + " CASCADE";
            cmd.ExecuteNonQuery();
        }
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
