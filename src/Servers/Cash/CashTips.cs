namespace BlockPuzzle.Servers.Cash;

/// <summary>
/// What the service says when it explains itself: sent as "TIPS", a separator and the text (the game shows it
/// as a toast), or as the TIP of a refused withdrawal. The market decides the language; these are the defaults.
/// </summary>
public sealed class CashTips
{
    public string TooManyRequests { get; set; } = "Too many requests: please try again in a moment";
    public string DailyCapReached { get; set; } = "You have opened all of today's red packets. Come back tomorrow!";
    public string NoPacketWaiting { get; set; } = "No red packet is waiting for you right now";

    /// <summary>{0}: the withdrawal amount in whole currency units.</summary>
    public string BalanceTooLow { get; set; } = "Withdrawals start at {0}: keep playing to collect more";

    public string WithdrawalLimitReached { get; set; } = "You have already withdrawn today: please come back tomorrow";
    public string DetailsMissing { get; set; } = "Please fill in your name, account and phone number";
    public string DetailsTooLong { get; set; } = "Your name, account or phone number is too long";

    /// <summary>A packet after the first opens only after a rewarded video, which the ad network confirms.</summary>
    public string VideoRequired { get; set; } = "Watch a video to open this red packet";

    /// <summary>A first withdrawal before the player has played enough.</summary>
    public string MorePlayNeeded { get; set; } = "Keep playing a little longer before your first withdrawal";
}
