using System.Globalization;
using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// Why a player looks scripted, by the rule of the settings (<see cref="ScriptedPlayerRule"/>): the most red packets
/// opened and prize-wheel draws in one clock hour, and the most players seen logging in from one of the player's
/// source addresses (kept as keyed hashes, <c>console_login_addresses</c>) over the rule's days. Each look-up goes
/// through an index on the player, so flagging a page of withdrawals costs a few reads per player.
/// </summary>
internal sealed class PlayerFlags
{
    readonly ScriptedPlayerRule _rule;
    readonly TimeProvider _clock;

    public PlayerFlags(ScriptedPlayerRule rule, TimeProvider clock)
    {
        _rule = rule;
        _clock = clock;
    }

    public sealed record Figures(long OpeningsPeak, long DrawsPeak, long PlayersOnAddress);

    public Figures Measure(SqlSession s, long player)
    {
        long Peak(string sql) => s.Sql(sql).Bind("@p", player).Bind("@h", 3_600_000L).ScalarInt64() ?? 0;
        long openings = Peak("SELECT COUNT(*) FROM cash_openings WHERE player_id = @p GROUP BY opened_at / @h ORDER BY COUNT(*) DESC LIMIT 1");
        long draws = Peak("SELECT COUNT(*) FROM wheel_draws WHERE player_id = @p GROUP BY drawn_at / @h ORDER BY COUNT(*) DESC LIMIT 1");
        long fromDay = _clock.GetUtcNow().ToUnixTimeMilliseconds() / ConsoleStore.DayMs - _rule.SharedAddressDays + 1;
        long shared = s.Sql("SELECT COUNT(DISTINCT b.player_id) FROM console_login_addresses a JOIN console_login_addresses b ON b.address_hash = a.address_hash AND b.day >= @d " +
                            "WHERE a.player_id = @p AND a.day >= @d GROUP BY a.address_hash ORDER BY COUNT(DISTINCT b.player_id) DESC LIMIT 1")
            .Bind("@p", player).Bind("@d", fromDay).ScalarInt64() ?? 0;
        return new Figures(openings, draws, shared);
    }

    /// <summary>The reasons the rule flags the player for (none: not flagged).</summary>
    public IReadOnlyList<string> Reasons(Figures f)
    {
        var reasons = new List<string>();
        string N(long n) => n.ToString(CultureInfo.InvariantCulture);
        if (f.OpeningsPeak > _rule.MaxOpeningsPerHour) reasons.Add($"{N(f.OpeningsPeak)} red packets opened in one hour (more than {N(_rule.MaxOpeningsPerHour)})");
        if (f.DrawsPeak > _rule.MaxDrawsPerHour) reasons.Add($"{N(f.DrawsPeak)} wheel draws in one hour (more than {N(_rule.MaxDrawsPerHour)})");
        if (f.PlayersOnAddress > _rule.MaxPlayersPerAddress)
            reasons.Add($"{N(f.PlayersOnAddress)} players logged in from one of its source addresses in {N(_rule.SharedAddressDays)} day(s) (more than {N(_rule.MaxPlayersPerAddress)})");
        return reasons;
    }

    public IReadOnlyList<string> Reasons(SqlSession s, long player) => Reasons(Measure(s, player));
}
