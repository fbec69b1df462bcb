using BlockPuzzle.Engine;

namespace PhoneWheel.Net;

/// <summary>The received replies in arrival order; every access takes the queue's own lock.</summary>
public class PhoneWheelMessageBuffer
{
    public readonly Queue<PhoneWheelMessage> messageQueue = new();

    public bool HasBufferedMessage()
    {
        lock (messageQueue) return messageQueue.Count > 0;
    }

    /// <summary>Removes and returns the oldest reply; null when there is none.</summary>
    public PhoneWheelMessage GetBufferedMessage()
    {
        lock (messageQueue) return messageQueue.Count > 0 ? messageQueue.Dequeue() : null;
    }

    public void DecodeMsg(byte[] bytes, string type) => DecodeMsg(bytes, type, bytes?.Length ?? 0, messageQueue);

    /// <summary>Queues a reply of size bytes; an empty body queues nothing.</summary>
    public void DecodeMsg(byte[] bytes, string type, int size, Queue<PhoneWheelMessage> queue)
    {
        if (size <= 0) return;
        try
        {
            var message = new PhoneWheelMessage(type, bytes);
            lock (queue) queue.Enqueue(message);
        }
        catch (Exception e)
        {
            Log.Error(LogText.Excerpt(e.Message));
        }
    }
}
