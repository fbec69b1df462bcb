namespace vuko;

/// <summary>
/// Which of the balances the cash server told is the newest, so that an older one never overwrites a newer on screen
/// or in the preferences. The requests of different lanes cross on the way (a withdrawal sent after an opening may be
/// decided first), a withdrawal key's replay tells the balance of its first answer, and the collect effect shows an
/// opening's balance seconds after its reply. A server that names each balance's version (the response header
/// "balanceVersion", one more at every change) is followed by that; one that follows only the written protocol is
/// followed in the order its replies were received, so a balance shown late is dropped when a later reply's was
/// applied meanwhile.
/// </summary>
public sealed class BalanceOrder
{
    /// <summary>Where a told balance stands: the server's version of it (null when none was named) and when its reply was received.</summary>
    public readonly record struct Stamp(long? Version, long Received);

    long _received;
    Stamp? _applied;

    /// <summary>The stamp of a reply just received (main thread, in the order replies are handled).</summary>
    public Stamp Received(long? version) => new(version, ++_received);

    /// <summary>
    /// True when a balance so stamped is not older than the last one applied; it is then the last one applied. Two
    /// versions are compared when both are known, else the order of receipt.
    /// </summary>
    public bool Apply(Stamp balance)
    {
        if (_applied is { } last)
        {
            bool newer = balance.Version is { } v && last.Version is { } lv ? v >= lv : balance.Received >= last.Received;
            if (!newer) return false;
        }
        _applied = balance;
        return true;
    }

    /// <summary>Forgets what was applied (another player's balances are not comparable).</summary>
    public void Forget() => _applied = null;
}
