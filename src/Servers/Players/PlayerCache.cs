using System.Runtime.InteropServices;

namespace BlockPuzzle.Servers.Players;

/// <summary>
/// Player numbers of recently seen devices. A device's number never changes once its creation has committed,
/// so the cache holds only committed numbers (added after the write that found or made them) and may be shared
/// by any number of processes' worth of writers; it saves the lookup by device on every request.
/// Its entries hold no references (the device's digest, a small number for its game package, the player's
/// number), so the collector never has to trace hundreds of thousands of them: with a node object per entry it
/// did, and with a million players logging in its pauses grew to tens of milliseconds. Game packages are few;
/// past <see cref="MaxPackages"/> of them, devices of further packages are simply not cached.
/// </summary>
public sealed class PlayerCache
{
    public const int MaxPackages = 64;

    readonly object _lock = new(); // held for one dictionary operation
    readonly Dictionary<(UInt128 Device, int Package), long> _ids = new();
    readonly Dictionary<string, int> _packages = new(StringComparer.Ordinal);
    readonly int _capacity;

    public PlayerCache(int capacity = 500_000) => _capacity = Math.Max(1, capacity);

    public bool TryGet(DeviceIdentity device, out long playerId)
    {
        var digest = Digest(device);
        lock (_lock)
        {
            if (_packages.TryGetValue(device.GamePackage, out int package) && _ids.TryGetValue((digest, package), out playerId)) return true;
        }
        playerId = 0;
        return false;
    }

    /// <summary>Remembers a committed player number.</summary>
    public void Add(DeviceIdentity device, long playerId)
    {
        var digest = Digest(device);
        lock (_lock)
        {
            if (!_packages.TryGetValue(device.GamePackage, out int package))
            {
                if (_packages.Count >= MaxPackages) return;
                _packages.Add(device.GamePackage, package = _packages.Count);
            }
            if (_ids.Count >= _capacity && !_ids.ContainsKey((digest, package))) _ids.Clear(); // crude, but a miss only costs the lookup by device
            _ids.TryAdd((digest, package), playerId); // known already: numbers never change
        }
    }

    static UInt128 Digest(DeviceIdentity device) => MemoryMarshal.Read<UInt128>(device.DeviceHash);
}
