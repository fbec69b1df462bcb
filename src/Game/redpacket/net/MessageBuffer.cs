namespace vuko;

/// <summary>The received replies, first in first out, guarded by a lock.</summary>
public class MessageBuffer
{
    readonly Queue<Message> _queue = new();

    public void Add(Message message)
    {
        lock (_queue) _queue.Enqueue(message);
    }

    /// <summary>The oldest reply; call only when <see cref="Count"/> is above 0.</summary>
    public Message Take()
    {
        lock (_queue) return _queue.Dequeue();
    }

    public int Count => _queue.Count;
}
