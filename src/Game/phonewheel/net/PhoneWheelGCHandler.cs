using BlockPuzzle.Engine;

namespace PhoneWheel.Net;

/// <summary>One handler per reply type name; adding under a taken name replaces the handler.</summary>
public static class PhoneWheelGCHandler
{
    public static readonly Dictionary<string, Action<PhoneWheelGCData>> _messagesEventDic = new();

    static PhoneWheelGCHandler()
    {
        // A new run starts without the handlers of an earlier one.
        World.WorldCreated += _ => { lock (_messagesEventDic) _messagesEventDic.Clear(); };
    }

    public static void AddHandler(string key, Action<PhoneWheelGCData> handler)
    {
        lock (_messagesEventDic)
        {
            _messagesEventDic.Remove(key);
            _messagesEventDic.Add(key, handler);
        }
    }

    public static void RemoveHandler(string key)
    {
        lock (_messagesEventDic) _messagesEventDic.Remove(key);
    }

    /// <summary>The handler registered under key, or null.</summary>
    public static Action<PhoneWheelGCData> GetHandler(string key)
    {
        if (key == null) return null;
        lock (_messagesEventDic) return _messagesEventDic.TryGetValue(key, out var h) ? h : null;
    }
}
