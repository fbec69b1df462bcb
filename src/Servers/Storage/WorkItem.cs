namespace BlockPuzzle.Servers.Storage;

/// <summary>
/// One request's share of a batch. <see cref="Run"/> may be called more than once (the batch is rolled back and
/// run again when a neighbour fails or the database asks for a retry), so it must do nothing but database work
/// and return its answer; the answer is released only after the commit.
/// </summary>
internal abstract class WorkItem
{
    protected WorkItem(ulong key) => Key = key;

    /// <summary>Which writer takes it, and its place in the batch's lock order.</summary>
    public ulong Key { get; }

    public abstract void Run(SqlSession session);
    public abstract void Complete();
    public abstract void Fail(Exception e);
}

internal sealed class WorkItem<T> : WorkItem
{
    readonly Func<SqlSession, T> _work;
    readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    T _result;

    public WorkItem(ulong key, Func<SqlSession, T> work) : base(key) => _work = work;

    public Task<T> Task => _done.Task;
    public override void Run(SqlSession session) => _result = _work(session);
    public override void Complete() => _done.TrySetResult(_result);
    public override void Fail(Exception e) => _done.TrySetException(e);
}
