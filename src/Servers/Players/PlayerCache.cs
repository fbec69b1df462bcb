using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace BlockPuzzle.Servers.Players;

/// <summary>
/// Player numbers of recently seen devices. A device's number never changes once its creation has committed,
/// so the cache holds only committed numbers (added after the write that found or made them) and may be shared
/// by any number of processes' worth of writers; it saves the lookup by device on every request.
/// </summary>
public sealed class PlayerCache
{
    readonly ConcurrentDictionary<(UInt128, string), long> _ids = new();
    readonly int _capacity;
    int _count; // ConcurrentDictionary.Count takes every lock: kept beside it instead

    public PlayerCache(int capacity = 500_000) => _capacity = capacity;

    public bool TryGet(DeviceIdentity device, out long playerId) => _ids.TryGetValue(Key(device), out playerId);

    /// <summary>Remembers a committed player number.</summary>
    public void Add(DeviceIdentity device, long playerId)
    {
        if (!_ids.TryAdd(Key(device), playerId)) return; // known already (numbers never change)
        if (Interlocked.Increment(ref _count) > _capacity)
        {
            _ids.Clear(); // crude, but a miss only costs the lookup by device
            Interlocked.Exchange(ref _count, 0);
        }
    }

    static (UInt128, string) Key(DeviceIdentity device) => (MemoryMarshal.Read<UInt128>(device.DeviceHash), device.GamePackage);
}
