using System.Data.Common;
using Npgsql;

namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// One open connection with its prepared statements: a writer's (inside the batch transaction) or a reader's.
/// Statements are cached by their text, so each is parsed once per connection. Not thread-safe: a session
/// belongs to one thread at a time.
/// </summary>
public sealed class SqlSession : IDisposable
{
    readonly Dictionary<string, DbCommand> _statements = new(StringComparer.Ordinal);
    readonly Dictionary<Type, IBatchWork> _batchWork = new();
    NpgsqlBatch _later;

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

    /// <summary>
    /// Runs a statement whose answer the write does not need (an UPDATE, an INSERT without RETURNING): on PostgreSQL
    /// it waits, a copy with the values bound now, and goes to the server with the others waiting in one round trip:
    /// before the next write of the batch that may read what it changed (another write of the same key, or one of key
    /// 0), and before the commit. On SQLite, where a statement costs no round trip, it runs at once. The command may be
    /// bound again straight after. Only for rows that writes of other keys never read in the same batch (a player's
    /// own rows, the key being the player's): they would not see the change yet. A kept-back statement that the
    /// database refuses fails only its own write (the batch runs again with every statement sent at once).
    /// </summary>
    public void Later(DbCommand command)
    {
        if (Provider != DatabaseProvider.Postgres || !DeferWrites || Transaction == null)
        {
            command.ExecuteNonQuery();
            return;
        }
        var source = (NpgsqlCommand)command;
        var copy = new NpgsqlBatchCommand(source.CommandText);
        foreach (NpgsqlParameter p in source.Parameters) copy.Parameters.Add(p.Clone());
        (_later ??= new NpgsqlBatch((NpgsqlConnection)Connection)).BatchCommands.Add(copy);
    }

    /// <summary>Whether <see cref="Later"/> keeps statements back (the writer turns it off to find a failing write).</summary>
    internal bool DeferWrites { get; set; } = true;

    internal bool HasLater => _later is { BatchCommands.Count: > 0 };

    /// <summary>Sends the statements kept back, in one round trip.</summary>
    internal void RunLater()
    {
        if (!HasLater) return;
        try
        {
            _later.Transaction = (NpgsqlTransaction)Transaction;
            _later.ExecuteNonQuery();
        }
        finally { _later.BatchCommands.Clear(); }
    }

    /// <summary>
    /// Sends the statements kept back and the commit together, in one round trip; false (nothing sent) when none
    /// is kept back, and the transaction is to be committed as usual.
    /// </summary>
    internal bool RunLaterAndCommit()
    {
        if (!HasLater) return false;
        _later.BatchCommands.Add(new NpgsqlBatchCommand("COMMIT"));
        RunLater();
        return true;
    }

    /// <summary>Forgets the statements kept back by a transaction that is starting again.</summary>
    internal void DropLater() => _later?.BatchCommands.Clear();

    /// <summary>The current write transaction's gathered work of this kind, made at first use (see <see cref="IBatchWork"/>).</summary>
    public T BatchWork<T>() where T : class, IBatchWork, new()
    {
        if (Transaction == null) throw new InvalidOperationException("batch work belongs to a write transaction");
        if (!_batchWork.TryGetValue(typeof(T), out var work)) _batchWork.Add(typeof(T), work = new T());
        return (T)work;
    }

    /// <summary>Writes the transaction's gathered work (just before its commit) and forgets it.</summary>
    internal void WriteBatchWork()
    {
        foreach (var work in _batchWork.Values) work.Write(this);
        _batchWork.Clear();
    }

    /// <summary>Forgets the gathered work of a transaction that is starting again.</summary>
    internal void DropBatchWork() => _batchWork.Clear();

    internal bool IsOpen => Connection.State == System.Data.ConnectionState.Open;

    public void Dispose()
    {
        try { _later?.Dispose(); } catch (Exception) { /* closing anyway */ }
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
