namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// The database cannot do what was asked: it is unreachable, full, of a newer schema, or the write queue is
/// over capacity. Endpoints answer 503; nothing that failed was confirmed to anyone.
/// </summary>
public sealed class StorageException : Exception
{
    public StorageException(string message, Exception inner = null) : base(message, inner) { }
}
