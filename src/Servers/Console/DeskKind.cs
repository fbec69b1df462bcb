namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// What an operator hands out and how a refusal gives it back: withdrawals (cash to the balance) and the prize
/// wheel's phone exchanges (fragments to the wheel). The names are the system's own, never input.
/// </summary>
internal sealed record DeskKind(string What, string Orders, string Amount, string Done, string GiveBack, string Actions, string ActionKey)
{
    public static readonly DeskKind Withdrawals = new("withdrawal", "cash_withdrawals", "amount_cents", "paid",
        "UPDATE cash_accounts SET balance_cents = balance_cents + @a, balance_version = balance_version + 1 WHERE player_id = @p", "console_withdrawal_actions", "withdrawal_id");

    public static readonly DeskKind Exchanges = new("exchange", "wheel_exchanges", "fragments", "sent",
        "UPDATE wheel_players SET fragments = fragments + @a WHERE player_id = @p", "console_exchange_actions", "exchange_id");
}
