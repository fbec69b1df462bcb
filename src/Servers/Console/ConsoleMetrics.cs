namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>The names of the console's daily counts (<c>console_counts.metric</c>) and the events they come from.</summary>
internal static class ConsoleMetrics
{
    public const string NewPlayers = "players.new", ActivePlayers = "players.active", ReturningPlayers = "players.returning";
    public const string Games = "games", Videos = "videos";
    public const string PacketsGranted = "packets.granted", PacketsOpened = "packets.opened", PacketCents = "packets.cents";
    public const string Withdrawals = "withdrawals", WithdrawalCents = "withdrawals.cents";
    public const string Draws = "wheel.draws", DrawFragments = "wheel.fragments", DrawAreaPrefix = "wheel.area.";
    public const string FunnelPrefix = "funnel.";

    /// <summary>The new-player funnel's steps in order: the bit a player's funnel row sets, and the count's name.</summary>
    public static readonly (int Bit, string Metric, string Title, string Short)[] FunnelSteps =
    {
        (1, FunnelPrefix + "home", "saw the home page (new player)", "home page"),
        (2, FunnelPrefix + "packet", "opened the first red packet", "first packet"),
        (4, FunnelPrefix + "video", "watched the first rewarded video", "first video"),
        (8, FunnelPrefix + "withdrawal", "asked for the first withdrawal", "first withdrawal"),
    };

    public const string HomeShownFirst = "mlp_new_user_home_show_first";
    public const string FirstPacketOpened = "mlp_new_user_red_cash_dialog_first_open";
    public const string RewardedVideo = "mlp_red_rv_show";
    public const string GameOver = "mlp_game_over";
}
