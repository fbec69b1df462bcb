using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace BlockPuzzle.Servers.Reports;

/// <summary>
/// Numbers of devices seen lately, by their digest, with the digest of the facts last written for them (0 when
/// none were in this process). A device's number never changes once it has committed, so only committed numbers
/// are kept (added after the write that found or made them): that saves a lookup per event, and an initial event
/// that tells what was written already does not write the device again.
/// </summary>
internal sealed class ReportDeviceCache
{
    readonly ConcurrentDictionary<UInt128, (long Id, ulong Facts)> _ids = new();
    readonly int _capacity;
    int _count;

    public ReportDeviceCache(int capacity = 500_000) => _capacity = capacity;

    /// <summary>The device's number (0 when not known) and the digest of the facts written for it.</summary>
    public (long Id, ulong Facts) Find(byte[] deviceHash) => deviceHash != null && _ids.TryGetValue(Key(deviceHash), out var entry) ? entry : default;

    /// <summary>Remembers a committed device number, and the facts written with it (0 for none).</summary>
    public void Add(byte[] deviceHash, long id, ulong facts)
    {
        var key = Key(deviceHash);
        if (_ids.TryGetValue(key, out var known) && (facts == 0 || known.Facts == facts)) return;
        bool added = !_ids.ContainsKey(key);
        _ids[key] = (id, facts != 0 ? facts : known.Facts);
        if (added && Interlocked.Increment(ref _count) > _capacity)
        {
            _ids.Clear(); // a miss only costs the lookup
            Interlocked.Exchange(ref _count, 0);
        }
    }

    static UInt128 Key(byte[] hash) => MemoryMarshal.Read<UInt128>(hash);
}
