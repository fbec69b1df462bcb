using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The operator's actions on withdrawals. A pending withdrawal is marked paid or refused once: the change is one
/// write, in the player's own lane of the write queue, that moves it out of pending only if it still is, so a
/// withdrawal marked twice at the same moment (two operators, a form sent twice) is paid once. A refusal gives
/// the amount back to the player's balance in the same transaction. Each action is logged with its operator and time.
/// </summary>
internal sealed class WithdrawalDesk
{
    public const int MaxReasonLength = 200;

    readonly Database _db;
    readonly TimeProvider _clock;
    readonly ILogger _log;

    public WithdrawalDesk(Database db, TimeProvider clock, ILogger log)
    {
        _db = db;
        _clock = clock;
        _log = log;
    }

    /// <summary>Marks the withdrawal paid (<paramref name="refuse"/> false) or refused with its reason.</summary>
    public async Task<(WithdrawalMark Mark, string Status)> Mark(long withdrawal, bool refuse, string reason, string operatorName)
    {
        reason = (reason ?? "").Trim();
        if (reason.Length > MaxReasonLength) reason = reason[..MaxReasonLength];
        var device = _db.Read(s => s.Sql("SELECT p.device_hash FROM cash_withdrawals w JOIN players p ON p.id = w.player_id WHERE w.id = @i")
            .Bind("@i", withdrawal).ExecuteScalar() as byte[]);
        if (device == null) return (WithdrawalMark.NotFound, null);
        string action = refuse ? "refused" : "paid";
        var result = await _db.Writes.Submit(DeviceKey.RoutingKey(device), s =>
        {
            long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            long player, amount;
            string status;
            using (var r = s.Sql("SELECT player_id, amount_cents, status FROM cash_withdrawals WHERE id = @i" + s.ForUpdate).Bind("@i", withdrawal).ExecuteReader())
            {
                if (!r.Read()) return (WithdrawalMark.NotFound, (string)null);
                player = r.GetInt64(0);
                amount = r.GetInt64(1);
                status = r.GetString(2);
            }
            if (status != "pending") return (WithdrawalMark.AlreadyHandled, status);
            int changed = s.Sql("UPDATE cash_withdrawals SET status = @s, updated_at = @t WHERE id = @i AND status = 'pending'")
                .Bind("@s", action).Bind("@t", now).Bind("@i", withdrawal).ExecuteNonQuery();
            if (changed != 1) return (WithdrawalMark.AlreadyHandled, status);
            if (refuse)
                s.Sql("UPDATE cash_accounts SET balance_cents = balance_cents + @a WHERE player_id = @p").Bind("@a", amount).Bind("@p", player).ExecuteNonQuery();
            s.Sql("INSERT INTO console_withdrawal_actions (withdrawal_id, action, reason, operator, acted_at) VALUES (@w, @a, @r, @o, @t)")
                .Bind("@w", withdrawal).Bind("@a", action).Bind("@r", reason).Bind("@o", operatorName).Bind("@t", now).ExecuteNonQuery();
            return (WithdrawalMark.Done, action);
        });
        if (result.Item1 == WithdrawalMark.Done) _log.LogInformation("console: {Operator} marked withdrawal {Withdrawal} {Action}", operatorName, withdrawal, action);
        else _log.LogWarning("console: {Operator} could not mark withdrawal {Withdrawal} {Action}: it is {Status}", operatorName, withdrawal, action, result.Item2 ?? "unknown");
        return result;
    }
}
