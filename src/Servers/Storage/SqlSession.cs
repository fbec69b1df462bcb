using System.Data.Common;

namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// One open connection with its prepared statements: a writer's (inside the batch transaction) or a reader's.
/// Statements are cached by their text, so each is parsed once per connection. Not thread-safe: a session
/// belongs to one thread at a time.
/// </summary>
public sealed class SqlSession : IDisposable
{
    readonly Dictionary<string, DbCommand> _statements = new(StringComparer.Ordinal);
    readonly Dictionary<Type, IBatchTotals> _totals = new();

    internal SqlSession(DatabaseProvider provider, DbConnection connection)
    {
        Provider = provider;
        Connection = connection;
    }

    public DatabaseProvider Provider { get; }
    internal DbConnection Connection { get; }
    internal DbTransaction Transaction { get; set; }

    /// <summary>Locks the selected rows of the given table alias until the transaction ends (PostgreSQL); SQLite's
    /// writer holds the whole database already, so there it is empty.</summary>
    public string ForUpdateOf(string alias) => Provider == DatabaseProvider.Postgres ? " FOR UPDATE OF " + alias : "";

    /// <summary>" FOR UPDATE" on PostgreSQL, empty on SQLite (see <see cref="ForUpdateOf"/>).</summary>
    public string ForUpdate => Provider == DatabaseProvider.Postgres ? " FOR UPDATE" : "";

    /// <summary>The statement for this text, in the session's transaction; bind its parameters with <c>Bind</c>.</summary>
    public DbCommand Sql(string text)
    {
        if (!_statements.TryGetValue(text, out var command))
        {
            command = Connection.CreateCommand();
            command.CommandText = text;
            _statements.Add(text, command);
        }
        command.Transaction = Transaction;
        return command;
    }

    /// <summary>The current write transaction's totals of this kind, made at first use (see <see cref="IBatchTotals"/>).</summary>
    public T Totals<T>() where T : class, IBatchTotals, new()
    {
        if (Transaction == null) throw new InvalidOperationException("totals belong to a write transaction");
        if (!_totals.TryGetValue(typeof(T), out var totals)) _totals.Add(typeof(T), totals = new T());
        return (T)totals;
    }

    /// <summary>Writes the transaction's totals (just before its commit) and forgets them.</summary>
    internal void WriteTotals()
    {
        foreach (var totals in _totals.Values) totals.Write(this);
        _totals.Clear();
    }

    /// <summary>Forgets the totals of a transaction that is starting again.</summary>
    internal void DropTotals() => _totals.Clear();

    internal bool IsOpen => Connection.State == System.Data.ConnectionState.Open;

    public void Dispose()
    {
        foreach (var c in _statements.Values)
        {
            try { c.Dispose(); } catch (Exception) { /* closing anyway */ }
        }
        _statements.Clear();
        try { Transaction?.Dispose(); } catch (Exception) { /* the connection goes too */ }
        Transaction = null;
        try { Connection.Dispose(); } catch (Exception) { /* already broken */ }
    }
}
