using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// Which types this process allocates, from the runtime's own allocation samples (one event about every 100 KB,
/// naming the type being allocated then): a profile of a run's allocations without an outside tool.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    const int AllocationTick = 10; // GCAllocationTick_V4
    readonly ConcurrentDictionary<string, long> _bytes = new();
    volatile bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventId != AllocationTick || e.Payload == null) return;
        int type = e.PayloadNames.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (type < 0 || amount < 0) return;
        _bytes.AddOrUpdate(e.Payload[type] as string ?? "?", Convert.ToInt64(e.Payload[amount]), (_, b) => b + Convert.ToInt64(e.Payload[amount]));
    }

    public void Start()
    {
        _bytes.Clear();
        _on = true;
    }

    /// <summary>The types that took the most of the sampled bytes, with their share per request.</summary>
    public void Report(string what, long requests, int top = 15)
    {
        _on = false;
        long total = Math.Max(1, _bytes.Values.Sum());
        Console.WriteLine($"# allocations of the {what} run by type (sampled; bytes per request):");
        foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(top).Select(kv => (kv.Key, kv.Value)))
            Console.WriteLine($"#   {bytes / Math.Max(1, requests),6} B {100.0 * bytes / total,5:F1} %  {type}");
    }
}
