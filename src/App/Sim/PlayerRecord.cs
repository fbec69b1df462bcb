namespace BlockPuzzle.App.Sim;

/// <summary>One simulated player: a fresh installation that plays its games one after the other.</summary>
public sealed class PlayerRecord
{
    public int Variant { get; set; }
    public int Player { get; set; }
    public int Seed { get; set; }
    public int Games { get; set; }
    /// <summary>Sessions played (each a start of the game).</summary>
    public int Sessions { get; set; }
    /// <summary>Minutes of the game's own time in all its sessions together.</summary>
    public double Minutes { get; set; }
    /// <summary>When the balance first covered the withdrawal threshold (minutes since the start); null when it never did.</summary>
    public double? ThresholdMinute { get; set; }
    /// <summary>The threshold the cash service reported, in cents, and the balance at the end.</summary>
    public long ThresholdCents { get; set; }
    public long BalanceCents { get; set; }
    public int PacketsOpened { get; set; }
    public int Withdrawals { get; set; }
    /// <summary>Set when the run was cut short (no game over within the time allowed, or a failure); the games before count.</summary>
    public string Problem { get; set; }
}
