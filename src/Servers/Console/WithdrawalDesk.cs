using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using Microsoft.Extensions.Logging;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The operator's actions on withdrawals (and, with <see cref="DeskKind.Exchanges"/>, on the wheel's phone
/// exchanges). A pending one is marked paid (sent) or refused once: the change is one write, in the player's own
/// lane of the write queue, that moves it out of pending only if it still is, so one marked twice at the same moment
/// (two operators, a form sent twice) is paid once. A refusal gives the amount (the fragments) back to the player in
/// the same transaction. Each action is logged with its operator and time.
/// </summary>
internal sealed class WithdrawalDesk
{
    public const int MaxReasonLength = 200;

    readonly Database _db;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    readonly DeskKind _kind;

    public WithdrawalDesk(Database db, TimeProvider clock, ILogger log, DeskKind kind = null)
    {
        _kind = kind ?? DeskKind.Withdrawals;
        _db = db;
        _clock = clock;
        _log = log;
    }

    public DeskKind Kind => _kind;

    /// <summary>Marks the withdrawal paid (<paramref name="refuse"/> false) or refused with its reason.</summary>
    public async Task<(WithdrawalMark Mark, string Status)> Mark(long withdrawal, bool refuse, string reason, string operatorName)
    {
        reason = (reason ?? "").Trim();
        if (reason.Length > MaxReasonLength) reason = reason[..MaxReasonLength];
        var k = _kind;
        var device = _db.Read(s => s.Sql("SELECT p.device_hash FROM " + k.Orders + " w JOIN players p ON p.id = w.player_id WHERE w.id = @i")
            .Bind("@i", withdrawal).ExecuteScalar() as byte[]);
        if (device == null) return (WithdrawalMark.NotFound, null);
        string action = refuse ? "refused" : k.Done;
        var result = await _db.Writes.Submit(DeviceKey.RoutingKey(device), s =>
        {
            long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            long player, amount;
            string status;
            using (var r = s.Sql("SELECT player_id, " + k.Amount + ", status FROM " + k.Orders + " WHERE id = @i" + s.ForUpdate).Bind("@i", withdrawal).ExecuteReader())
            {
                if (!r.Read()) return (WithdrawalMark.NotFound, (string)null);
                player = r.GetInt64(0);
                amount = r.GetInt64(1);
                status = r.GetString(2);
            }
            if (status != "pending") return (WithdrawalMark.AlreadyHandled, status);
            int changed = s.Sql("UPDATE " + k.Orders + " SET status = @s, updated_at = @t WHERE id = @i AND status = 'pending'")
                .Bind("@s", action).Bind("@t", now).Bind("@i", withdrawal).ExecuteNonQuery();
            if (changed != 1) return (WithdrawalMark.AlreadyHandled, status);
            if (refuse) s.Sql(k.GiveBack).Bind("@a", amount).Bind("@p", player).ExecuteNonQuery();
            s.Sql("INSERT INTO " + k.Actions + " (" + k.ActionKey + ", action, reason, operator, acted_at) VALUES (@w, @a, @r, @o, @t)")
                .Bind("@w", withdrawal).Bind("@a", action).Bind("@r", reason).Bind("@o", operatorName).Bind("@t", now).ExecuteNonQuery();
            return (WithdrawalMark.Done, action);
        });
        if (result.Item1 == WithdrawalMark.Done) _log.LogInformation("console: {Operator} marked {What} {Id} {Action}", operatorName, k.What, withdrawal, action);
        else _log.LogWarning("console: {Operator} could not mark {What} {Id} {Action}: it is {Status}", operatorName, k.What, withdrawal, action, result.Item2 ?? "unknown");
        return result;
    }
}
