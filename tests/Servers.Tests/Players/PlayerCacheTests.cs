/*
 * Checks the lookup and eviction rules of PlayerCache, which maps a device digest and package to a
 * player number. Device builds the identities from a small integer, so that equal arguments give
 * equal keys although each call makes a new object. One test covers matching and the first number
 * winning, the other the limits on entries and on packages.
 */
using BlockPuzzle.Servers.Players;

namespace BlockPuzzle.Servers.Tests.Players;

public sealed class PlayerCacheTests
{
    static DeviceIdentity Device(int n, string package = "com.test.blockpuzzle")
    {
        var digest = new byte[32];
        // The integer fills the first four bytes, so Device(1) and Device(2) differ there and
        // share the rest.
        BitConverter.TryWriteBytes(digest, n);
        digest[31] = 0x5A; // beyond the part the cache keys on: devices differ in their first bytes
        return new DeviceIdentity(digest, package);
    }

    [Fact]
    public void ANumberIsFoundOnlyForItsOwnDeviceAndPackageAndNeverChanges()
    {
        var cache = new PlayerCache();
        cache.Add(Device(1), 10);
        cache.Add(Device(1, "com.other.game"), 11);
        cache.Add(Device(1), 99); // numbers never change: the first one stays

        Assert.True(cache.TryGet(Device(1), out long a));
        Assert.Equal(10, a);
        Assert.True(cache.TryGet(Device(1, "com.other.game"), out long b));
        Assert.Equal(11, b);
        Assert.False(cache.TryGet(Device(2), out long none));
        Assert.Equal(0, none);
        Assert.False(cache.TryGet(Device(1, "com.third.game"), out _));
    }

    [Fact]
    public void PastItsCapacityItForgetsAndPastItsPackagesItDoesNotCache()
    {
        var cache = new PlayerCache(capacity: 3);
        for (int i = 0; i < 3; i++) cache.Add(Device(i), 100 + i);
        Assert.True(cache.TryGet(Device(2), out _));
        cache.Add(Device(3), 103); // full: the old entries go, the new one is kept
        Assert.False(cache.TryGet(Device(0), out _));
        Assert.True(cache.TryGet(Device(3), out long kept));
        Assert.Equal(103, kept);

        var packages = new PlayerCache();
        // Package p gets number p + 1, so the last one that fits, index MaxPackages - 1, must read
        // back as MaxPackages.
        for (int p = 0; p < PlayerCache.MaxPackages; p++) packages.Add(Device(1, "pkg." + p), p + 1);
        packages.Add(Device(1, "pkg.one-too-many"), 1000);
        Assert.False(packages.TryGet(Device(1, "pkg.one-too-many"), out _));
        Assert.True(packages.TryGet(Device(1, "pkg." + (PlayerCache.MaxPackages - 1)), out long last));
        Assert.Equal(PlayerCache.MaxPackages, last);
    }
}
