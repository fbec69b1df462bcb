namespace BlockPuzzle.Servers.Players;

/// <summary>Who sent a request: the keyed hash of its "deviceudid" header and its "gamePackage" header.</summary>
public readonly record struct DeviceIdentity(byte[] DeviceHash, string GamePackage)
{
    /// <summary>Spreads players over writers and orders their row locks.</summary>
    public ulong RoutingKey => DeviceKey.RoutingKey(DeviceHash);
}
