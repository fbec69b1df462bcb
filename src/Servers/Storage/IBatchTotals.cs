namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// Counts that the writes of one batch add up in memory and that are written once, in the same transaction, just
/// before it commits (<see cref="SqlSession.Totals{T}"/>): a counter row shared by many writes is then changed
/// once per commit, not once per write. A batch that is rolled back and run again starts from fresh totals.
/// </summary>
public interface IBatchTotals
{
    /// <summary>Writes what was added up; runs in the batch's transaction, on the writer.</summary>
    void Write(SqlSession session);
}
