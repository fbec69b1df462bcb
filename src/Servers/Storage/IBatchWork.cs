namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// What the writes of one batch gather in memory and write once, in the same transaction, just before it commits
/// (<see cref="SqlSession.BatchWork{T}"/>): a counter row shared by many writes changed once per commit, rows of
/// many writes appended with one statement. A write's task completes only after that commit, as always; a batch
/// that is rolled back and run again starts from nothing. Writing it must only fail when the database does (then
/// the whole batch fails): whatever a single write could get wrong belongs in that write itself.
/// </summary>
public interface IBatchWork
{
    /// <summary>Writes what was gathered; runs in the batch's transaction, on the writer.</summary>
    void Write(SqlSession session);
}
