namespace BlockPuzzle.Servers.Cash;

/// <summary>One player's cash state, as read (and locked) inside a write and saved back whole.</summary>
internal sealed class CashAccount
{
    public long PlayerId;
    public long BalanceCents;
    public long WaitingPackets;
    public long OpenedPackets;
    public long LastCheckAt;
    public long LastGrantAt;
    public long GrantDay;
    public long GrantsToday;
    public long LastOpenAt;
    public long LastOpenCents;
    public long WithdrawDay;
    public long WithdrawalsToday;
    /// <summary>One more at every change of the balance.</summary>
    public long BalanceVersion;
}
