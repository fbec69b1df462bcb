using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace BlockPuzzle.Servers.Reports;

/// <summary>
/// Numbers of devices seen lately, by their digest. A device's number never changes once it has committed, so
/// only committed numbers are kept (added after the write that found or made them); it saves a lookup per event.
/// </summary>
internal sealed class ReportDeviceCache
{
    readonly ConcurrentDictionary<UInt128, long> _ids = new();
    readonly int _capacity;
    int _count;

    public ReportDeviceCache(int capacity = 500_000) => _capacity = capacity;

    public long Find(byte[] deviceHash) => deviceHash != null && _ids.TryGetValue(Key(deviceHash), out var id) ? id : 0;

    public void Add(byte[] deviceHash, long id)
    {
        if (!_ids.TryAdd(Key(deviceHash), id)) return;
        if (Interlocked.Increment(ref _count) > _capacity)
        {
            _ids.Clear(); // a miss only costs the lookup
            Interlocked.Exchange(ref _count, 0);
        }
    }

    static UInt128 Key(byte[] hash) => MemoryMarshal.Read<UInt128>(hash);
}
